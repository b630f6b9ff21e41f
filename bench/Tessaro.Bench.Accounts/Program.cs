using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Bench.Accounts;
using Tessaro.Bench.Relay;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Health;
using Tessaro.Server.Hosting;

// Durable user-data writes and read latency against the server on SQLite (WAL, synchronous=FULL, group commit)
// and on PostgreSQL (fsync on), over HTTP as the game calls it. The server runs as its own process, with its
// shipped runtime settings, so that the load generator's threads and pauses are not the server's.
// Usage: dotnet run -c Release --project bench/Tessaro.Bench.Accounts -- [--seconds 5] [--clients 16] [--readers 16]
//        [--read-interval-ms 5] [--stores sqlite,postgres] [--server path/to/Tessaro.Server.dll] [--server-env NAME=VALUE,...]
//        [--in-process-writers true] [--write-rate 5000] (the writers' total pace in the phase of paced writes; 0 leaves it out)
var seconds = 5.0;
var clients = 16;
var readers = 16;
var readIntervalMs = 5.0;
var stores = new[] { "sqlite", "postgres" };
var dll = typeof(TessaroServer).Assembly.Location;
var serverEnv = "";
var inProcessWriters = false;
var writeRate = 5000.0;
string? writerFor = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--readers": readers = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--read-interval-ms": readIntervalMs = double.Parse(v, CultureInfo.InvariantCulture); break;
        case "--stores": stores = v.Split(',', StringSplitOptions.RemoveEmptyEntries); break;
        case "--server": dll = v; break;
        case "--server-env": serverEnv = v; break;
        // the writers of the mixed phase in this process, beside the readers, as before
        case "--in-process-writers": inProcessWriters = v == "true"; break;
        case "--write-rate": writeRate = double.Parse(v, CultureInfo.InvariantCulture); break;
        // (internal) run only as the writing devices of the mixed phase against this server
        case "--writer-for": writerFor = v; break;
    }
}
if (writerFor is not null)
{
    await WriterProcess.RunAsync(new Uri(writerFor), clients, seconds);
    return;
}

Console.WriteLine($"Tessaro accounts benchmark: {Environment.ProcessorCount} cores, {clients} writing clients, {readers} readers (one read each per {readIntervalMs:0.#} ms when paced), {seconds:0.#} s per phase");
var pacedWrites = writeRate > 0 && !inProcessWriters;
Console.WriteLine("| store | durable writes/s | reads/s flat out | read p50 / p99, no writes | durable writes/s while reading | read p50 / p99 while writing flat out |"
    + (pacedWrites ? string.Create(CultureInfo.InvariantCulture, $" durable writes/s, paced at {writeRate:0} | read p50 / p99 while writing at that pace |") : "") + " load average |");
Console.WriteLine("|---|---|---|---|---|---|" + (pacedWrites ? "---|---|" : "") + "---|");
// the server's collections in each measured phase: how often, how long it stood still, what a request allocated
var gcRows = new List<string>();
foreach (var store in stores) await RunAsync(store);
Console.WriteLine();
// allocated per collection is the gen-0 budget the runtime really used: a setting that did not take leaves it as it was
Console.WriteLine("Server collections per measured phase (every collection counted, gen-2 ones also apart):");
Console.WriteLine("| store | phase | requests/s | collections/s | gen-2 | mean pause | paused | allocated per request | allocated per collection | GC |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (var row in gcRows) Console.WriteLine(row);
return;

async Task RunAsync(string store)
{
    await using var pg = store == "postgres" ? new PostgresServer() : null;
    if (pg is not null) await pg.StartAsync();
    var dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-" + Guid.NewGuid().ToString("N"));
    var psi = new ProcessStartInfo("dotnet");
    var max = int.MaxValue.ToString(CultureInfo.InvariantCulture);
    foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dir,
                 "--RateLimit:PerIp", max, "--RateLimit:PerTicket", max, "--Limits:AccountsPerIpPerHour", max, "--gc-stats", "true" })
        psi.ArgumentList.Add(a);
    if (pg is not null)
    {
        psi.ArgumentList.Add("--postgres");
        psi.ArgumentList.Add(pg.ConnectionString);
    }
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    // runtime knobs to try against the shipped settings, e.g. --server-env DOTNET_gcServer=1
    foreach (var pair in serverEnv.Split(',', StringSplitOptions.RemoveEmptyEntries))
        psi.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
    var loadBefore = LoadAverage();
    try
    {
        await using var server = await ServerProcess.StartAsync(psi, "Tessaro server listening on ", s => new Uri(s));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = (clients + readers) * 2 }) { BaseAddress = server.Address };

        var players = new List<SignInResult>();
        for (var c = 0; c < Math.Max(clients, readers); c++)
        {
            var res = await http.PostAsJsonAsync(AccountRoutes.SignInWithDevice, new DeviceSignInRequest("7315", "bench-" + c, true), JsonSerializerOptions.Web);
            var player = (await res.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web))!;
            players.Add(player);
            await BenchRequests.Send(http, HttpMethod.Post, AccountRoutes.UserDataOf(player.PlayerId), player.SessionTicket, Profile(25000));
        }

        Task Write(int c, int n) => BenchRequests.Send(http, HttpMethod.Post, AccountRoutes.UserDataOf(players[c].PlayerId), players[c].SessionTicket,
            new UpdateUserDataRequest(new() { ["Level"] = (25000 - n).ToString(CultureInfo.InvariantCulture) }, null));

        Task Read(int c, int n) => BenchRequests.Send(http, HttpMethod.Get, AccountRoutes.UserDataOf(players[n % players.Count].PlayerId), players[c].SessionTicket, null);

        // a paced reader is a device of its own: a thread that waits for its answer, not a task among the writers' ones
        void ReadNow(int c, int n) => BenchRequests.SendNow(http, HttpMethod.Get, AccountRoutes.UserDataOf(players[n % players.Count].PlayerId), players[c].SessionTicket);

        // a warm-up so that the figures are of the steady state (JIT and its tiers, thread pools, caches)
        await Task.WhenAll(Phase(clients, 0, Write, 3), Phase(readers, 0, Read, 3));
        await Task.WhenAll(Phase(clients, 0, Write, 2), Phase(readers, readIntervalMs, Read, 2, ReadNow));
        async Task<GcStats> Gc() => (await http.GetFromJsonAsync<GcStats>(GcStats.Path, JsonSerializerOptions.Web))!;
        async Task<T> Counted<T>(string phase, Func<Task<T>> run, Func<T, long> requests)
        {
            var before = await Gc();
            var result = await run();
            var after = await Gc();
            gcRows.Add(GcRow(store, phase, before, after, requests(result)));
            return result;
        }

        var (writes, _) = await Counted("writes", () => Phase(clients, 0, Write), r => r.Count);
        var (reads, _) = await Counted("reads flat out", () => Phase(readers, 0, Read), r => r.Count);
        // the same steady reads without and with writers flat out: what writing adds to a read
        var (paced, readAlone) = await Counted("paced reads", () => Phase(readers, readIntervalMs, Read, paced: ReadNow), r => r.Count);
        // writers flat out while readers read at a steady pace: the latency a player sees while others save. The
        // writing devices are other devices than the reading ones: a process of their own, warmed up and waiting, so
        // that a reader's answer never queues behind a writer's in the measuring process
        await using var writerDevices = inProcessWriters ? null : await WriterProcess.StartAsync(server.Address, clients, seconds);
        var ((writesMixed, _), (_, readMixed)) = await Counted("paced reads + writes", async () =>
        {
            var mixed = Phase(readers, readIntervalMs, Read, paced: ReadNow);
            var w = writerDevices is null ? await Phase(clients, 0, Write) : (await writerDevices.WriteAsync(), new List<double>());
            return (w, await mixed);
        }, r => r.w.Item1 + r.Item2.Count);
        // the same readers while the writing devices together keep to the pace asked of the store
        var pacedColumns = "";
        if (pacedWrites && writerDevices is not null)
        {
            var (writesPaced, (_, readPaced)) = await Counted($"paced reads + writes at {writeRate:0}/s", async () =>
            {
                var mixed = Phase(readers, readIntervalMs, Read, paced: ReadNow);
                var w = await writerDevices.WriteAsync(writeRate);
                return (w, await mixed);
            }, r => r.w + r.Item2.Count);
            pacedColumns = string.Create(CultureInfo.InvariantCulture,
                $" {writesPaced / seconds:0} | {Percentile(readPaced, 0.50):0.00} / {Percentile(readPaced, 0.99):0.00} ms |");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {store} | {writes / seconds:0} | {reads / seconds:0} | {Percentile(readAlone, 0.50):0.00} / {Percentile(readAlone, 0.99):0.00} ms | {writesMixed / seconds:0} | {Percentile(readMixed, 0.50):0.00} / {Percentile(readMixed, 0.99):0.00} ms |{pacedColumns} {loadBefore} → {LoadAverage()} |"));
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

async Task<(long Count, List<double> LatenciesMs)> Phase(int count, double intervalMs, Func<int, int, Task> op, double? forSeconds = null, Action<int, int>? paced = null)
{
    var length = TimeSpan.FromSeconds(forSeconds ?? seconds);
    // the load generator's own collections would be counted as the server's latency: none while measuring, if it fits
    var noGc = false;
    for (var budget = 4L << 30; !noGc && budget >= 64 << 20 && forSeconds is null; budget /= 2)
    {
        try { noGc = GC.TryStartNoGCRegion(budget); }
        catch (ArgumentOutOfRangeException) { }
        // the other phase running beside this one holds it already
        catch (InvalidOperationException) { break; }
    }
    var stop = Stopwatch.StartNew();
    var all = new List<double>[count];
    var counts = new long[count];
    if (paced is not null && intervalMs > 0)
    {
        var threads = Enumerable.Range(0, count).Select(c => new Thread(() =>
        {
            var mine = all[c] = new List<double>(100_000);
            var n = 0;
            var next = TimeSpan.FromMilliseconds(intervalMs * c / count);
            while (stop.Elapsed < length)
            {
                var wait = next - stop.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                next += TimeSpan.FromMilliseconds(intervalMs);
                var t = Stopwatch.GetTimestamp();
                paced(c, n++);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                counts[c]++;
            }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        await Task.Run(() => threads.ForEach(t => t.Join()));
    }
    else await Task.WhenAll(Enumerable.Range(0, count).Select(c => Task.Run(async () =>
    {
        var mine = all[c] = new List<double>(100_000);
        var n = 0;
        // paced readers keep to a timetable (staggered per reader), so a slow answer does not thin out the next ones
        var next = TimeSpan.FromMilliseconds(intervalMs * c / count);
        while (stop.Elapsed < length)
        {
            if (intervalMs > 0)
            {
                var wait = next - stop.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                next += TimeSpan.FromMilliseconds(intervalMs);
            }
            var t = Stopwatch.GetTimestamp();
            await op(c, n++);
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            counts[c]++;
        }
    })));
    try
    {
        if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
    catch (InvalidOperationException)
    {
        // it ran out and collected after all
    }
    var latencies = all.SelectMany(l => l).ToList();
    latencies.Sort();
    return (counts.Sum(), latencies);
}

string GcRow(string store, string phase, GcStats before, GcStats after, long requests)
{
    var collections = after.Gen0 - before.Gen0;
    var pause = after.PauseMs - before.PauseMs;
    var allocated = after.AllocatedBytes - before.AllocatedBytes;
    // the server collector's total can step back when it changes its number of heaps: such a window says nothing
    var perRequest = allocated < 0 ? "n/a" : string.Create(CultureInfo.InvariantCulture, $"{allocated / (double)Math.Max(1, requests) / 1024:0.0} KB");
    var perCollection = allocated < 0 ? "n/a" : string.Create(CultureInfo.InvariantCulture, $"{allocated / (double)Math.Max(1, collections) / (1 << 20):0.0} MB");
    return string.Create(CultureInfo.InvariantCulture,
        $"| {store} | {phase} | {requests / seconds:0} | {collections / seconds:0.0} | {after.Gen2 - before.Gen2} | {(collections > 0 ? pause / collections : 0):0.00} ms | {pause / (seconds * 10):0.00} % | {perRequest} | {perCollection} | {(after.ServerGc ? "server" : "workstation")} |");
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

static UpdateUserDataRequest Profile(int coins) => new(new()
{
    ["TitleFirstLogin"] = "1", ["TotalEarnings"] = "0", ["GamesPlayed"] = "0", ["TwoPlayerWins"] = "0", ["FourPlayerWins"] = "0",
    ["Coins"] = coins.ToString(CultureInfo.InvariantCulture), ["Chats"] = "", ["Emoji"] = "", ["AvatarIndex"] = "0",
    ["FortuneWheelLastFreeTime"] = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), ["PlayerName"] = "Guest012345",
}, null);

static double Percentile(List<double> sorted, double q) =>
    sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
