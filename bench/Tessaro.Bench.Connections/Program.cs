using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Tessaro.Bench.Connections;
using Tessaro.Bench.Soak;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

// Capacity of the stand-alone server: guests made through the API, then idle authenticated rooms-hub WebSockets up
// to the hub's connection bound, memory per connection from /proc, more sockets past the bound (they must be
// refused), and health and sign-in timed while the server is full. Loopback only, bounded in count and time.
// Usage: dotnet run -c Release --project bench/Tessaro.Bench.Connections -- [--guests 5000] [--sockets 20000] [--extra 1000] [--hold-seconds 20]
var guests = Int("--guests", 5000);
var extra = Int("--extra", 1000);
var hold = TimeSpan.FromSeconds(Int("--hold-seconds", 20));
var perPlayer = new RealtimeOptions().MaxConnectionsPerPlayer;
var wanted = Int("--sockets", 20_000);
// the server and this tool each hold one end of every socket; where the hard limit cannot be raised, the hub's
// bound is brought down to what fits, so that the bound (not the file table) is what refuses
var limit = ResourceLimit.RaiseOpenFiles((ulong)(wanted + extra + 2_000));
var sockets = limit == 0 ? wanted : (int)Math.Min(wanted, (long)limit - extra - 2_000);
var perHubBound = sockets;
if (sockets > guests * perPlayer) throw new ArgumentException($"{guests} guests hold at most {guests * perPlayer} rooms-hub connections");
Console.WriteLine($"open-file limit {limit}; {guests} guests, {sockets} idle sockets (the rooms hub's bound set to {perHubBound}), {extra} more past it");
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);
var ok = true;
var dir = Path.Combine(Path.GetTempPath(), "tessaro-conn-" + Guid.NewGuid().ToString("N"));
using (var server = await ServerProcess.StartAsync(dir, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
           [
               // every socket comes from 127.0.0.1, and the guests are made from there too
               "--Realtime:MaxConnectionsPerAddress", "1000000", "--Realtime:ClientTimeout", "00:00:30",
               "--Realtime:MaxConnections", perHubBound.ToString(CultureInfo.InvariantCulture),
               "--Limits:AccountsPerIpPerHour", "1000000", "--RateLimit:PerIp", "1000000",
           ]))
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    await Task.Delay(2000);
    var idleMb = server.ResidentMb();
    Console.WriteLine($"server started: {idleMb:F0} MB");

    var clock = Stopwatch.StartNew();
    var tokens = new string[guests];
    var signIns = new List<double>();
    await Parallel.ForAsync(0, guests, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        var t = Stopwatch.StartNew();
        var (token, _) = await GuestAsync(http, "bench-guest-" + i, ct);
        tokens[i] = token;
        lock (signIns) signIns.Add(t.Elapsed.TotalMilliseconds);
    });
    var guestsMb = server.ResidentMb();
    Console.WriteLine($"{guests} guests with room tokens in {clock.Elapsed.TotalSeconds:F1} s (sign-in + token p50 {Pct(signIns, 50):F1} ms, p99 {Pct(signIns, 99):F1} ms): {guestsMb:F0} MB");

    var ws = new UriBuilder(new Uri(server.Address, RealtimePaths.RoomsHub)) { Scheme = "ws" }.Uri;
    Uri Socket(int i) => new(ws + "?version=bench&access_token=" + Uri.EscapeDataString(tokens[i % guests]));
    var open = new IdleSocket[sockets];
    var refusedEarly = 0;
    clock.Restart();
    await Parallel.ForAsync(0, sockets, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
    {
        var s = new IdleSocket();
        open[i] = s;
        if (!await s.ConnectAsync(Socket(i), ct)) Interlocked.Increment(ref refusedEarly);
    });
    Console.WriteLine($"{sockets - refusedEarly} sockets open in {clock.Elapsed.TotalSeconds:F1} s ({refusedEarly} refused before the bound)");
    ok &= refusedEarly == 0 || sockets > perHubBound;

    using var stop = new CancellationTokenSource();
    var pinging = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            foreach (var s in open) await s.PingAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(5), stop.Token); } catch (OperationCanceledException) { }
        }
    });
    await Task.Delay(TimeSpan.FromSeconds(5));
    var fullMb = server.ResidentMb();
    var held = open.Count(s => s.Open);
    Console.WriteLine($"{held} sockets held: {fullMb:F0} MB, {(fullMb - guestsMb) * 1024 / Math.Max(1, held):F1} KB per connection");

    // past the bound: every one must be refused, and the server must go on
    var past = new IdleSocket[extra];
    await Parallel.ForAsync(0, extra, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
    {
        past[i] = new IdleSocket();
        await past[i].ConnectAsync(Socket(i + sockets), ct);
    });
    // a hub refuses after the handshake, with a close message: what is still open a moment later was taken
    await Task.Delay(TimeSpan.FromSeconds(3));
    var acceptedPast = past.Count(s => s.Open);
    Console.WriteLine($"{extra} more sockets: {extra - acceptedPast} refused, {acceptedPast} taken; the {held} others: {open.Count(s => s.Open)} still open");
    if (held >= perHubBound) ok &= acceptedPast == 0;

    // while full (and while the refused ones are still being turned away), health and sign-in are timed
    var health = new List<double>();
    var signIn = new List<double>();
    var end = DateTime.UtcNow + hold;
    for (var n = 0; DateTime.UtcNow < end; n++)
    {
        var t = Stopwatch.StartNew();
        using (var r = await http.GetAsync("/health")) r.EnsureSuccessStatusCode();
        health.Add(t.Elapsed.TotalMilliseconds);
        t.Restart();
        await GuestAsync(http, "bench-late-" + n, CancellationToken.None);
        signIn.Add(t.Elapsed.TotalMilliseconds);
        await Task.Delay(200);
    }
    Console.WriteLine($"while full, over {hold.TotalSeconds:F0} s: health p50 {Pct(health, 50):F1} ms, max {health.Max():F1} ms; sign-in + token p50 {Pct(signIn, 50):F1} ms, max {signIn.Max():F1} ms");
    ok &= health.Max() < 1000 && signIn.Max() < 1000;

    await stop.CancelAsync();
    await pinging;
    await Parallel.ForEachAsync(open.Concat(past), async (s, _) => await s.DisposeAsync());
    await Task.Delay(TimeSpan.FromSeconds(10));
    Console.WriteLine($"all closed, 10 s later: {server.ResidentMb():F0} MB");
    if (server.HasExited) { Console.WriteLine("FAILED: the server died"); ok = false; }
}
try { Directory.Delete(dir, true); } catch (IOException) { }
Console.WriteLine(ok ? "OK" : "FAILED: a bound was not held (see above)");
return ok ? 0 : 1;

static async Task<(string Token, string Player)> GuestAsync(HttpClient http, string device, CancellationToken ct)
{
    using var res = await http.PostAsJsonAsync(AccountRoutes.SignInWithDevice, new DeviceSignInRequest("bench", device, true), ct);
    res.EnsureSuccessStatusCode();
    var me = (await res.Content.ReadFromJsonAsync<SignInResult>(ct))!;
    using var req = new HttpRequestMessage(HttpMethod.Post, AccountRoutes.RoomToken) { Content = JsonContent.Create(new RoomTokenRequest(RealtimeOptions.DefaultRoomAppId)) };
    req.Headers.Authorization = new("Bearer", me.SessionTicket);
    using var tr = await http.SendAsync(req, ct);
    tr.EnsureSuccessStatusCode();
    return ((await tr.Content.ReadFromJsonAsync<RoomTokenResult>(ct))!.Token, me.PlayerId);
}

static double Pct(List<double> xs, double p)
{
    if (xs.Count == 0) return 0;
    var s = xs.Order().ToList();
    return s[Math.Min(s.Count - 1, (int)(p / 100 * s.Count))];
}

int Int(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
