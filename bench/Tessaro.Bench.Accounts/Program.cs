using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Hosting;

// User-data throughput and read latency against the embedded server on SQLite (WAL, synchronous=FULL).
// Usage: dotnet run -c Release --project bench/Tessaro.Bench.Accounts -- [--seconds 5] [--clients 16]
var seconds = 5.0;
var clients = 16;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions
{
    Urls = "http://127.0.0.1:0",
    DataDir = dir,
    RateLimitPerIp = int.MaxValue,
    RateLimitPerTicket = int.MaxValue,
};
await using var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
await server.StartAsync();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.BaseAddress };

var players = new List<SignInResult>();
for (var c = 0; c < clients; c++)
{
    var res = await http.PostAsJsonAsync(AccountRoutes.SignInWithDevice, new DeviceSignInRequest("7315", "bench-" + c, true), JsonSerializerOptions.Web);
    var player = (await res.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web))!;
    players.Add(player);
    await Send(HttpMethod.Post, AccountRoutes.UserDataOf(player.PlayerId), player.SessionTicket, Profile(25000));
}

Console.WriteLine($"Tessaro accounts benchmark: {clients} clients, {seconds:0.#} s per phase, SQLite at {dir}");
var (writes, _) = await Phase(async (p, n) =>
    await Send(HttpMethod.Post, AccountRoutes.UserDataOf(p.PlayerId), p.SessionTicket,
        new UpdateUserDataRequest(new() { ["Level"] = (25000 - n).ToString(CultureInfo.InvariantCulture) }, null)));
Console.WriteLine($"writes/s      {writes / seconds,10:0}   (each one committed to disk before it is answered)");

var (reads, latencies) = await Phase(async (p, n) => await Send(HttpMethod.Get, AccountRoutes.UserDataOf(players[n % players.Count].PlayerId), p.SessionTicket, null));
latencies.Sort();
Console.WriteLine($"reads/s       {reads / seconds,10:0}");
Console.WriteLine($"read p50 ms   {Percentile(latencies, 0.50),10:0.000}");
Console.WriteLine($"read p99 ms   {Percentile(latencies, 0.99),10:0.000}");

await server.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
try { Directory.Delete(dir, true); } catch (IOException) { }
return;

async Task<(long Count, List<double> LatenciesMs)> Phase(Func<SignInResult, int, Task> op)
{
    var stop = Stopwatch.StartNew();
    var all = new List<double>[clients];
    var counts = new long[clients];
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = all[c] = new List<double>(100_000);
        var n = 0;
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            var t = Stopwatch.GetTimestamp();
            await op(players[c], n++);
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            counts[c]++;
        }
    })));
    return (counts.Sum(), all.SelectMany(l => l).ToList());
}

async Task Send(HttpMethod method, string path, string ticket, object? body)
{
    using var req = new HttpRequestMessage(method, path);
    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
    if (body is not null) req.Content = JsonContent.Create(body, body.GetType(), options: JsonSerializerOptions.Web);
    using var res = await http.SendAsync(req);
    if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
    await res.Content.ReadAsByteArrayAsync();
}

static UpdateUserDataRequest Profile(int coins) => new(new()
{
    ["TitleFirstLogin"] = "1", ["TotalEarnings"] = "0", ["GamesPlayed"] = "0", ["TwoPlayerWins"] = "0", ["FourPlayerWins"] = "0",
    ["Coins"] = coins.ToString(CultureInfo.InvariantCulture), ["Chats"] = "", ["Emoji"] = "", ["AvatarIndex"] = "0",
    ["FortuneWheelLastFreeTime"] = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), ["PlayerName"] = "Guest012345",
}, null);

static double Percentile(List<double> sorted, double q) =>
    sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
