using System.Globalization;
using System.Security.Cryptography;
using Tessaro.Bench.Soak;
using Tessaro.Server.Auth;
using Tessaro.Server.Realtime;

// Soak of the rooms hub: the stand-alone server in its own process, rooms of four at match pace for a long
// time, once clean and once with a share of members that stop reading (and keep sending large properties).
// Usage: dotnet run -c Release --project bench/Tessaro.Bench.Soak -- [--clients 1000] [--minutes 30] [--misbehaving 0,10] [--rate 4] [--window-seconds 60]
var clients = int.Parse(Arg("--clients", "1000"), CultureInfo.InvariantCulture) / 4 * 4;
var minutes = double.Parse(Arg("--minutes", "30"), CultureInfo.InvariantCulture);
var shares = Arg("--misbehaving", "0,10").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
var rate = double.Parse(Arg("--rate", "4"), CultureInfo.InvariantCulture);
var window = TimeSpan.FromSeconds(double.Parse(Arg("--window-seconds", "60"), CultureInfo.InvariantCulture));

ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);
var key = RandomNumberGenerator.GetBytes(32);
var tokens = new RoomServiceTokens(key);
var ok = true;
foreach (var share in shares)
{
    var dir = Path.Combine(Path.GetTempPath(), "tessaro-soak-" + Guid.NewGuid().ToString("N"));
    using (var server = await ServerProcess.StartAsync(dir, Convert.ToBase64String(key),
               // every client comes from 127.0.0.1, and a match-paced player is far below the event limit
               ["--Realtime:MaxConnectionsPerAddress", "1000000", "--Realtime:ClientTimeout", "00:00:30"]))
    {
        var run = new SoakRun(server, p => tokens.Issue(p, RealtimeOptions.DefaultRoomAppId, TimeSpan.FromHours(2)), clients, share, TimeSpan.FromMinutes(minutes), window, rate);
        ok &= await run.RunAsync();
        if (server.HasExited) { Console.WriteLine("FAILED: the server died"); ok = false; }
    }
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
return ok ? 0 : 1;

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
