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
//                            [--warmup 15] (seconds of unmeasured load on each server first, so neither is measured while its JIT warms up)
//                            [--rounds 3] (each load this many times, the servers' order swapped each round; the table gives medians)
var seconds = double.Parse(Arg("--seconds", "20"), CultureInfo.InvariantCulture);
var loads = Arg("--loads", "100x10,1000x10,200xmax").Split(',').Select(ParseLoad).ToArray();
var skipSocketIo = args.Contains("--ours-only");
var webChannel = args.Contains("--web-channel");
var warmup = double.Parse(Arg("--warmup", "15"), CultureInfo.InvariantCulture);
var rounds = Math.Max(1, int.Parse(Arg("--rounds", "3"), CultureInfo.InvariantCulture));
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
    var rows = new List<(RelayLoad Load, List<LoadResult> SocketIo, List<LoadResult> Ours)>();
    RelayClient NewOurs() => new EventChannelClient(ours.Address, tokens.Issue($"bench-{Interlocked.Increment(ref player)}", RealtimeOptions.DefaultRoomAppId), webChannel);
    async Task<LoadResult> RunOursAsync(RelayLoad load)
    {
        var r = await load.RunAsync("tessaro", ours, NewOurs);
        Console.WriteLine(r);
        return r;
    }

    async Task<LoadResult> RunSocketIoAsync(RelayLoad load)
    {
        if (skipSocketIo) return new LoadResult("socket.io", load.Name, 1, 0, 0, 0, 0, 0, 0, 0, 0);
        var r = await load.RunAsync("socket.io", socketIo, () => new SocketIoClient(socketIo.Address));
        Console.WriteLine(r);
        return r;
    }
    if (warmup > 0)
    {
        // the same for both, results thrown away: flat out, then match pace, so that each is measured settled at the
        // pace it meets first rather than just after a burst
        foreach (var spec in new[] { "200xmax", "100x10" })
        {
            var w = new RelayLoad("warm-up " + spec, int.Parse(spec.Split('x')[0], CultureInfo.InvariantCulture), spec.EndsWith("max") ? 0 : 10, TimeSpan.FromSeconds(warmup));
            if (!skipSocketIo) await w.RunAsync("socket.io", socketIo, () => new SocketIoClient(socketIo.Address));
            await w.RunAsync("tessaro", ours, NewOurs);
        }
    }
    foreach (var load in loads)
    {
        // One server's figure moves from run to run with the machine; rounds in swapped order, each on fresh
        // connections, and their medians keep one lucky or unlucky window from deciding the ratio.
        var ss = new List<LoadResult>();
        var os = new List<LoadResult>();
        for (var round = 0; round < rounds; round++)
        {
            var oursFirst = round % 2 == 1;
            if (oursFirst) os.Add(await RunOursAsync(load));
            ss.Add(await RunSocketIoAsync(load));
            if (!oursFirst) os.Add(await RunOursAsync(load));
        }
        rows.Add((load, ss, os));
    }

    Console.WriteLine();
    Console.WriteLine(rounds == 1 ? "| load | Socket.IO deliveries per server CPU-second | ours | ratio | Socket.IO p99 | our p99 | lost | reordered |"
        : $"| load | Socket.IO deliveries per server CPU-second (median of {rounds}) | ours | ratio | ratio per round | Socket.IO p99 | our p99 | lost | reordered |");
    Console.WriteLine(rounds == 1 ? "|---|---|---|---|---|---|---|---|" : "|---|---|---|---|---|---|---|---|---|");
    var failed = false;
    foreach (var (load, ss, os) in rows)
    {
        var s = Median(ss.Select(r => r.DeliveredPerCpuSecond));
        var o = Median(os.Select(r => r.DeliveredPerCpuSecond));
        var ratio = s <= 0 ? 0 : o / s;
        var perRound = string.Join(" ", ss.Zip(os, (a, b) => a.DeliveredPerCpuSecond <= 0 ? "-" : (b.DeliveredPerCpuSecond / a.DeliveredPerCpuSecond).ToString("0.00", CultureInfo.InvariantCulture) + "x"));
        var lost = $"{ss.Sum(r => r.Lost)} / {os.Sum(r => r.Lost)}";
        var reordered = $"{ss.Sum(r => r.Reordered)} / {os.Sum(r => r.Reordered)}";
        var sp99 = Median(ss.Select(r => r.P99Ms));
        var op99 = Median(os.Select(r => r.P99Ms));
        Console.WriteLine(rounds == 1
            ? string.Create(CultureInfo.InvariantCulture, $"| {load.Name} | {s:0} | {o:0} | {ratio:0.00}x | {sp99:0.00} ms | {op99:0.00} ms | {lost} | {reordered} |")
            : string.Create(CultureInfo.InvariantCulture, $"| {load.Name} | {s:0} | {o:0} | {ratio:0.00}x | {perRound} | {sp99:0.00} ms | {op99:0.00} ms | {lost} | {reordered} |"));
        failed |= os.Any(r => r.Lost != 0 || r.Reordered != 0);
    }
    if (failed) Console.WriteLine("FAILED: our relay lost or reordered events");
    return failed ? 1 : 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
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
