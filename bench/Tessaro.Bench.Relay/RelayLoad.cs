/*
 * Drives one load from start to finish: RunAsync builds the rooms, lets every client send for the
 * duration, waits for events still on their way and turns the clients' counters into a LoadResult.
 * The RelayClient objects hold the shared state, with SendLoopAsync raising Sent and their receive
 * loops raising the rest. When flat out, receivers also return credits to the sender's Window,
 * which paces its loop.
 */
using System.Diagnostics;

namespace Tessaro.Bench.Relay;

/// <summary>
/// One load against one server: rooms of four, every event to the three others. At a pace (events a second per
/// client, spread over the interval) or flat out (each sender keeps a window of events not yet received by all
/// three others). The server's CPU is read over the sending and the drain that follows it.
/// </summary>
internal sealed class RelayLoad(string name, int clients, double eventsPerSecond, TimeSpan duration)
{
    /// <summary>
    /// Counted in events; at three credits each, one per receiver, the window holds 24.
    /// </summary>
    private const int FloodWindow = 8;

    public string Name => name;

    public bool FlatOut => eventsPerSecond <= 0;

    public async Task<LoadResult> RunAsync(string serverName, ServerProcess server, Func<RelayClient> newClient)
    {
        // Keeps room names apart when the same load runs again on the same server.
        var run = Guid.NewGuid().ToString("N")[..6];
        var rooms = new List<RelayClient[]>();
        // At most 32 rooms are being set up at a time.
        using (var gate = new SemaphoreSlim(32))
        {
            rooms.AddRange(await Task.WhenAll(Enumerable.Range(0, clients / 4).Select(async r =>
            {
                await gate.WaitAsync();
                try { return await MakeRoomAsync($"r{r}-{run}", newClient); }
                finally { gate.Release(); }
            })));
        }
        var all = rooms.SelectMany(r => r).ToArray();
        await Task.Delay(1000);

        var cpu0 = server.CpuSeconds();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(all.Select(c => Task.Run(() => SendLoopAsync(c))));
        // Sent is final only now that the send loops have ended. 100 clients with 200 events each
        // make 60000 expected deliveries.
        var expected = all.Sum(c => (long)c.Sent * 3);
        // The limit is needed because a lost event would keep the count below the target forever.
        var drain = Stopwatch.StartNew();
        while (all.Sum(c => c.Received) < expected && drain.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(20);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = server.CpuSeconds() - cpu0;

        long lost = 0;
        foreach (var room in rooms)
            foreach (var receiver in room)
                foreach (var sender in room)
                    if (!ReferenceEquals(sender, receiver)) lost += sender.Sent - receiver.ReceivedFrom[sender.Index];
        var latencies = all.SelectMany(c => c.LatenciesMs).ToArray();
        Array.Sort(latencies);
        // Takes the sorted value at index p * count, cut to a whole number: for p50 of 200
        // latencies, index 100.
        double Pct(double p) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        var result = new LoadResult(serverName, name, seconds, cpu, all.Sum(c => (long)c.Sent), all.Sum(c => c.Received),
            Pct(0.50), Pct(0.99), latencies.Length == 0 ? 0 : latencies[^1], lost, all.Sum(c => c.Reordered));
        await Task.WhenAll(all.Select(c => c.DisposeAsync().AsTask()));
        return result;
    }

    private static async Task<RelayClient[]> MakeRoomAsync(string room, Func<RelayClient> newClient)
    {
        var members = new RelayClient[4];
        for (var i = 0; i < 4; i++)
        {
            members[i] = newClient();
            members[i].Index = i;
            // Set before connecting, because the receive loop starts in there and finds the
            // sender's Window through this shared array.
            members[i].Room = members;
            // One after another: the first creates the room the others join.
            await members[i].ConnectAsync(room, i);
        }
        return members;
    }

    private async Task SendLoopAsync(RelayClient c)
    {
        var sw = Stopwatch.StartNew();
        if (FlatOut)
        {
            c.Window = new SemaphoreSlim(FloodWindow * 3);
            while (sw.Elapsed < duration)
            {
                for (var i = 0; i < 3; i++) await c.Window.WaitAsync();
                await c.SendAsync();
            }
            return;
        }
        var interval = TimeSpan.FromSeconds(1 / eventsPerSecond);
        // A random first delay within one interval keeps the clients from sending in step.
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * interval.TotalMilliseconds));
        var next = sw.Elapsed;
        while (sw.Elapsed < duration)
        {
            await c.SendAsync();
            // Advances from the planned time, not the actual one, so delays do not add up: at 100
            // ms, a send 30 ms late is followed by a wait of about 70 ms.
            next += interval;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
        }
    }
}
