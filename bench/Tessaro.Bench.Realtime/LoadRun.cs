using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Realtime;

/// <summary>
/// N/4 rooms of four clients. "match" raises events at a match's pace (a few a second per player,
/// every player at once, which is more than a turn-based match does); "flood" raises them as fast as
/// each connection can send.
/// </summary>
internal sealed class LoadRun(Uri[] servers, Func<string, string> tokenFor, int clients, TimeSpan duration, string mode, double matchEventsPerSecond)
{
    private const int FloodWindow = 8;
    private readonly string runId = Guid.NewGuid().ToString("N")[..6];

    public async Task<RunResult> RunAsync()
    {
        var rooms = new List<BenchClient[]>();
        var all = new List<BenchClient>();
        using (var gate = new SemaphoreSlim(64))
        {
            var tasks = Enumerable.Range(0, clients / 4).Select(async r =>
            {
                await gate.WaitAsync();
                try { return await MakeRoomAsync(r); }
                finally { gate.Release(); }
            });
            rooms.AddRange(await Task.WhenAll(tasks));
        }
        foreach (var room in rooms) all.AddRange(room);

        var stop = Stopwatch.StartNew();
        var senders = all.Select(c => SendLoopAsync(c, duration)).ToArray();
        await Task.WhenAll(senders);
        var seconds = stop.Elapsed.TotalSeconds;

        // Let what is in flight arrive, then count.
        var expected = rooms.Sum(room => room.Sum(s => (long)s.Sent * (room.Length - 1)));
        var drain = Stopwatch.StartNew();
        while (all.Sum(c => c.Received) < expected && drain.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
        var elapsed = seconds + drain.Elapsed.TotalSeconds;

        var lost = BenchClient.Lost(rooms);
        var (p50, p99, max) = BenchClient.Latencies(all);
        var result = new RunResult(mode, clients, elapsed, all.Sum(c => (long)c.Sent), all.Sum(c => c.Received),
            p50, p99, max, lost, all.Sum(c => c.Reordered), all.Sum(c => c.Refused));

        await Task.WhenAll(all.Select(c => c.Connection.DisposeAsync().AsTask()));
        return result;
    }

    private async Task<BenchClient[]> MakeRoomAsync(int index)
    {
        var name = $"{mode}-{clients}-{index}-{runId}";
        var members = new BenchClient[4];
        for (var i = 0; i < 4; i++)
        {
            // Members of one room on different instances when there are several: every event crosses instances.
            members[i] = await BenchClient.EnterRoomAsync(servers[(index + i) % servers.Length], tokenFor($"{name}-p{i}"), name, first: i == 0);
        }
        return members;
    }

    private async Task SendLoopAsync(BenchClient c, TimeSpan length)
    {
        var sw = Stopwatch.StartNew();
        if (mode == "flood")
        {
            // As fast as the service takes them: a window of events in flight, each freed when the
            // service has passed it on, so the sender cannot just pile events up in its own buffer.
            var window = new SemaphoreSlim(FloodWindow);
            var pending = new List<Task>();
            while (sw.Elapsed < length)
            {
                await window.WaitAsync();
                pending.Add(c.InvokeAsync().ContinueWith(_ => window.Release(), TaskScheduler.Default));
                if (pending.Count > 4 * FloodWindow) pending.RemoveAll(t => t.IsCompleted);
            }
            await Task.WhenAll(pending);
            return;
        }
        // Spread the clients' sends over the interval so they do not all fire together.
        var interval = TimeSpan.FromSeconds(1 / matchEventsPerSecond);
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * interval.TotalMilliseconds));
        var next = sw.Elapsed;
        while (sw.Elapsed < length)
        {
            await c.SendAsync();
            next += interval;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
        }
    }
}
