/*
 * Runs one LoadRun for every pairing of mode and client count and prints each result as it
 * finishes. With --servers it drives those addresses and returns before a local server is created.
 * Otherwise it starts a server on a temporary data folder, takes the token service from that
 * server's container, and stops it after the last run. Both paths collect lost or reordered events
 * in the same failed flag, which becomes exit code 1.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Bench.Realtime;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

// Load tool for the rooms hub: rooms of four SignalR clients against an embedded server on 127.0.0.1, or against
// running instances of a cluster (--servers, with the cluster's --token-key), each room's members spread over them.
// Usage: Tessaro.Bench.Realtime [--clients 100,1000] [--seconds 10] [--modes match,flood] [--rate 4]
//                               [--servers http://127.0.0.1:5081,http://127.0.0.1:5082 --token-key BASE64]
var clientCounts = Arg("--clients", "100,1000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture) / 4 * 4).ToArray();
var seconds = double.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture);
var modes = Arg("--modes", "match,flood").Split(',');
var rate = double.Parse(Arg("--rate", "4"), CultureInfo.InvariantCulture);

// Raises the pool's floor so that many clients can run at once without waiting for it to grow: 64
// workers on 4 cores, 128 on 16.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);
var failed = false;
if (Arg("--servers", "") is { Length: > 0 } list)
{
    var servers = list.Split(',').Select(u => new Uri(u)).ToArray();
    // Player tokens are issued here, not requested from the instances, so the key has to be the
    // one the cluster uses.
    var shared = new RoomServiceTokens(Convert.FromBase64String(Arg("--token-key", "")));
    Console.WriteLine($"rooms hub load, {Environment.ProcessorCount} cores, {seconds:0.#} s a run, match pace {rate:0.#} events/s per client, {servers.Length} instance(s)");
    foreach (var mode in modes)
        foreach (var n in clientCounts)
        {
            var result = await new LoadRun(servers, p => shared.Issue(p, RealtimeOptions.DefaultRoomAppId), n, TimeSpan.FromSeconds(seconds), mode, rate).RunAsync();
            Console.WriteLine(result);
            // The flag only ever goes up, so one bad run fails the whole tool while the remaining
            // runs still go ahead.
            failed |= result.Lost != 0 || result.Reordered != 0;
        }
    if (failed) Console.WriteLine("FAILED: events were lost or reordered");
    return failed ? 1 : 0;
}
var dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions
{
    DataDir = dir,
    Urls = "http://127.0.0.1:0",
    TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
};
// The flood mode measures the service, not its rate limit.
options.Realtime.EventsPerSecond = 1_000_000;
options.Realtime.EventBurst = 1_000_000;
options.Realtime.ClientTimeout = TimeSpan.FromSeconds(30);
// every client of the benchmark comes from 127.0.0.1
options.Realtime.MaxConnectionsPerAddress = int.MaxValue;
await using var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
await server.StartAsync();
var tokens = server.Services.GetRequiredService<RoomServiceTokens>();

Console.WriteLine($"rooms hub load, {Environment.ProcessorCount} cores, {seconds:0.#} s a run, match pace {rate:0.#} events/s per client, server {server.BaseAddress}");
foreach (var mode in modes)
{
    foreach (var n in clientCounts)
    {
        var run = new LoadRun([server.BaseAddress], p => tokens.Issue(p, RealtimeOptions.DefaultRoomAppId), n, TimeSpan.FromSeconds(seconds), mode, rate);
        var result = await run.RunAsync();
        Console.WriteLine(result);
        failed |= result.Lost != 0 || result.Reordered != 0;
    }
}
// The server stops before its data folder is deleted. An IOException there leaves the folder
// behind and does not change the exit code.
await server.StopAsync();
try { Directory.Delete(dir, true); } catch (IOException) { }
if (failed) Console.WriteLine("FAILED: events were lost or reordered");
return failed ? 1 : 0;

// The value is the argument right after the name; a name that comes last yields the fallback.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
