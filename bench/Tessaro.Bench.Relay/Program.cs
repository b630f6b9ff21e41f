using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Tessaro.Bench.Relay;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

// Our room relay against Socket.IO 4.8 (npm, installed into a temporary folder, used only as a measuring stick), both
// started here as their own processes on 127.0.0.1 and driven by the same load: rooms of four, every event to the
// three others. Prints server deliveries per CPU-second, latency, lost and reordered for each load, and the ratio.
// Usage: Tessaro.Bench.Relay [--seconds 20] [--loads 100x10,1000x10,200xmax] [--server path/to/Tessaro.Server.dll]
//                            [--server-env NAME=VALUE,...] (runtime knobs for our server) [--ours-only]
//                            [--web-channel] (the event channel on the web server instead of the event listener)
//                            [--warmup 5] (seconds of unmeasured load on each server first, so neither is measured while its JIT warms up)
var seconds = double.Parse(Arg("--seconds", "20"), CultureInfo.InvariantCulture);
var loads = Arg("--loads", "100x10,1000x10,200xmax").Split(',').Select(ParseLoad).ToArray();
var skipSocketIo = args.Contains("--ours-only");
var webChannel = args.Contains("--web-channel");
var warmup = double.Parse(Arg("--warmup", "5"), CultureInfo.InvariantCulture);
var dll = Arg("--server", typeof(TessaroServer).Assembly.Location);
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);

var work = Path.Combine(Path.GetTempPath(), "tessaro-relay-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    var node = await StartSocketIoAsync(work);
    await using var socketIo = node;
    var key = RandomNumberGenerator.GetBytes(32);
    var psi = new ProcessStartInfo("dotnet");
    foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(work, "data"), "--token-key", Convert.ToBase64String(key),
                 "--Realtime:EventsPerSecond", "1000000", "--Realtime:EventBurst", "1000000", "--Realtime:ClientTimeout", "00:00:30",
                 "--Realtime:MaxConnectionsPerAddress", "1000000" })
        psi.ArgumentList.Add(a);
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    // Runtime knobs to try against the shipped settings, e.g. --server-env DOTNET_gcServer=0
    foreach (var pair in Arg("--server-env", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        psi.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
    await using var ours = await ServerProcess.StartAsync(psi, "Tessaro server listening on ", s => new Uri(s));
    var tokens = new RoomServiceTokens(key);
    var player = 0;

    Console.WriteLine($"relay benchmark, {Environment.ProcessorCount} cores, {seconds:0.#} s a load, rooms of four");
    var rows = new List<(RelayLoad Load, LoadResult SocketIo, LoadResult Ours)>();
    RelayClient NewOurs() => new EventChannelClient(ours.Address, tokens.Issue($"bench-{Interlocked.Increment(ref player)}", RealtimeOptions.DefaultRoomAppId), webChannel);
    if (warmup > 0)
    {
        // the same for both: a short load at match pace and one flat out, results thrown away
        foreach (var spec in new[] { "100x10", "200xmax" })
        {
            var w = new RelayLoad("warm-up " + spec, int.Parse(spec.Split('x')[0], CultureInfo.InvariantCulture), spec.EndsWith("max") ? 0 : 10, TimeSpan.FromSeconds(warmup));
            if (!skipSocketIo) await w.RunAsync("socket.io", socketIo, () => new SocketIoClient(socketIo.Address));
            await w.RunAsync("tessaro", ours, NewOurs);
        }
    }
    foreach (var load in loads)
    {
        // Socket.IO first, then ours, each on fresh connections.
        var s = skipSocketIo ? new LoadResult("socket.io", load.Name, 1, 0, 0, 0, 0, 0, 0, 0, 0)
            : await load.RunAsync("socket.io", socketIo, () => new SocketIoClient(socketIo.Address));
        Console.WriteLine(s);
        var o = await load.RunAsync("tessaro", ours, NewOurs);
        Console.WriteLine(o);
        rows.Add((load, s, o));
    }

    Console.WriteLine();
    Console.WriteLine("| load | Socket.IO deliveries per server CPU-second | ours | ratio | Socket.IO p99 | our p99 | lost | reordered |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    var failed = false;
    foreach (var (load, s, o) in rows)
    {
        var ratio = s.DeliveredPerCpuSecond <= 0 ? 0 : o.DeliveredPerCpuSecond / s.DeliveredPerCpuSecond;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {load.Name} | {s.DeliveredPerCpuSecond:0} | {o.DeliveredPerCpuSecond:0} | {ratio:0.00}x | {s.P99Ms:0.00} ms | {o.P99Ms:0.00} ms | {s.Lost} / {o.Lost} | {s.Reordered} / {o.Reordered} |"));
        failed |= o.Lost != 0 || o.Reordered != 0;
    }
    if (failed) Console.WriteLine("FAILED: our relay lost or reordered events");
    return failed ? 1 : 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

RelayLoad ParseLoad(string spec)
{
    var parts = spec.Split('x', 2);
    var clients = int.Parse(parts[0], CultureInfo.InvariantCulture) / 4 * 4;
    if (parts[1] == "max") return new RelayLoad($"flat out, {clients} clients", clients, 0, TimeSpan.FromSeconds(seconds));
    var rate = double.Parse(parts[1], CultureInfo.InvariantCulture);
    return new RelayLoad($"{clients} clients x {rate:0.#} events/s", clients, rate, TimeSpan.FromSeconds(seconds));
}

async Task<ServerProcess> StartSocketIoAsync(string dir)
{
    var here = Path.Combine(AppContext.BaseDirectory, "socketio");
    var relay = Path.Combine(dir, "socketio");
    Directory.CreateDirectory(relay);
    foreach (var f in new[] { "package.json", "relay.js" }) File.Copy(Path.Combine(here, f), Path.Combine(relay, f));
    var npm = new ProcessStartInfo("npm") { WorkingDirectory = relay, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "install", "--no-audit", "--no-fund", "--loglevel", "error" }) npm.ArgumentList.Add(a);
    using (var install = Process.Start(npm)!)
    {
        var err = install.StandardError.ReadToEndAsync();
        await install.StandardOutput.ReadToEndAsync();
        await install.WaitForExitAsync();
        if (install.ExitCode != 0) throw new InvalidOperationException("npm install of socket.io failed: " + await err);
    }
    var psi = new ProcessStartInfo("node") { WorkingDirectory = relay };
    psi.ArgumentList.Add("relay.js");
    psi.Environment["NODE_ENV"] = "production";
    return await ServerProcess.StartAsync(psi, "listening ", port => new Uri("http://127.0.0.1:" + port + "/"));
}

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
