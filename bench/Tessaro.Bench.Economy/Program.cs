/*
 * Hosts the server in this process on a temporary directory, prepares one funded player per
 * client, then times four workloads one after another over loopback HTTP. Report runs one loop per
 * player, and each loop waits for its response before sending again, so the client count bounds
 * the requests in flight. Economy requests go through Call, which throws on a failed status, so a
 * refusal ends the benchmark instead of counting as a fast operation. Players keep their state
 * from one workload to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Hosting;

// Economy operations per second and their latency against the embedded server on SQLite (WAL, synchronous=FULL).
// Each operation reads, checks and writes the player's coins in one transaction.
// Usage: dotnet run -c Release --project bench/Tessaro.Bench.Economy -- [--seconds 5] [--clients 16]
var seconds = 5.0;
var clients = 16;
// Arguments are read in pairs: an unknown name is skipped with its value, and a trailing name
// without a value is ignored.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-" + Guid.NewGuid().ToString("N"));
// Port 0 lets the system pick a free port, so the address is read from the server only after it
// has started. The rate limits are lifted so that they do not refuse the load.
var options = new ServerOptions
{
    Urls = "http://127.0.0.1:0",
    DataDir = dir,
    RateLimitPerIp = int.MaxValue,
    RateLimitPerTicket = int.MaxValue,
};
options.Economy.AllowCoinGrant = true;
// Equals the grant requested for each player below, 536,870,911 coins, which covers about a
// million stakes of 500.
options.Economy.MaxGrant = int.MaxValue / 4;
foreach (var kind in options.Economy.Rewards.Keys.ToList()) options.Economy.Rewards[kind] = options.Economy.Rewards[kind] with { PerHour = int.MaxValue };
await using var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
await server.StartAsync();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.BaseAddress };

var players = new List<SignInResult>();
for (var c = 0; c < clients; c++)
{
    var res = await http.PostAsJsonAsync(AccountRoutes.SignInWithDevice, new DeviceSignInRequest("7315", "bench-" + c, true), JsonSerializerOptions.Web);
    var player = (await res.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web))!;
    players.Add(player);
    await Send(EconomyRoutes.Grant, player.SessionTicket, new GrantRequest(int.MaxValue / 4));
}

Console.WriteLine($"Tessaro economy benchmark: {clients} clients, {seconds:0.#} s per operation, SQLite at {dir}");
Console.WriteLine($"{"operation",-22}{"ops/s",10}{"p50 ms",10}{"p99 ms",10}");
await Report("paid spin", (p, _) => Send(EconomyRoutes.Spin, p.SessionTicket, new SpinRequest(true)));
await Report("rewarded video", (p, _) => Send(EconomyRoutes.Reward, p.SessionTicket, new RewardRequest(RewardKinds.Video)));
// The prize needs the match id from the stake, so the two requests run in order and count as two
// operations.
await Report("stake + prize", async (p, _) =>
{
    var staked = await Call<StakeResult>(EconomyRoutes.Stake, p.SessionTicket, new StakeRequest(null, 500, 2, MatchKinds.TwoPlayer));
    await Send(EconomyRoutes.Prize, p.SessionTicket, new PrizeRequest(staked.MatchId, 1));
}, countsAs: 2);
// n is each client's own counter, so every client cycles through spin, reward, stake from 0.
await Report("mixed", (p, n) => (n % 3) switch
{
    0 => Send(EconomyRoutes.Spin, p.SessionTicket, new SpinRequest(true)),
    1 => Send(EconomyRoutes.Reward, p.SessionTicket, new RewardRequest(RewardKinds.Ad)),
    _ => Send(EconomyRoutes.Stake, p.SessionTicket, new StakeRequest(null, 500, 4, MatchKinds.FourPlayer)),
});

await server.StopAsync();
// Pooled connections keep the database file open after the server stops, which can block deleting
// the directory.
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
try { Directory.Delete(dir, true); } catch (IOException) { }
return;

async Task Report(string name, Func<SignInResult, int, Task> op, int countsAs = 1)
{
    var stop = Stopwatch.StartNew();
    var all = new List<double>[clients];
    var counts = new long[clients];
    // Each task writes only its own slot of the two arrays, so no lock is needed.
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = all[c] = new List<double>(100_000);
        var n = 0;
        // Checked only before an operation starts, so the last one may run past the limit; the
        // rate below divides by the real elapsed time.
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            var t = Stopwatch.GetTimestamp();
            await op(players[c], n++);
            // A pair taking 8 ms is stored as one sample of 4 ms, while the count grows by 2.
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds / countsAs);
            counts[c] += countsAs;
        }
    })));
    var latencies = all.SelectMany(l => l).ToList();
    latencies.Sort();
    Console.WriteLine($"{name,-22}{counts.Sum() / stop.Elapsed.TotalSeconds,10:0}{Percentile(latencies, 0.50),10:0.00}{Percentile(latencies, 0.99),10:0.00}");
}

async Task Send(string path, string ticket, object body) => await Call<JsonElement>(path, ticket, body);

async Task<T> Call<T>(string path, string ticket, object body)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, path);
    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
    req.Content = JsonContent.Create(body, body.GetType(), options: JsonSerializerOptions.Web);
    using var res = await http.SendAsync(req);
    // Read before the status check so that the exception can carry the server's error text.
    var text = await res.Content.ReadAsStringAsync();
    if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)res.StatusCode} {text}");
    return JsonSerializer.Deserialize<T>(text, JsonSerializerOptions.Web)!;
}

// Nearest-rank percentile of an ascending list: with 150 samples, 0.99 gives 148.5, rounded up to
// rank 149, index 148.
static double Percentile(List<double> sorted, double q) =>
    sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
