/*
 * Fills rooms with honest clients, adds at most one stalled member to a room, then lets every
 * honest client send at a fixed pace while the server is sampled once per window. When the senders
 * end, it waits for events still in flight, prints the totals and closes the connections. The
 * result depends only on honest traffic: stalled members share the rooms and load the server, but
 * their events are not part of the expected count.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Bench.Realtime;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Soak;

/// <summary>
/// Rooms of four at match pace for a long time; with misbehaving members, one of them takes the fourth
/// seat of some rooms. Prints the server's memory and CPU every window, and at the end the honest
/// players' figures: delivered, lost, reordered, p50/p99/max.
/// </summary>
internal sealed class SoakRun(ServerProcess server, Func<string, string> tokenFor, int clients, int misbehavingPercent, TimeSpan duration, TimeSpan window, double rate)
{
    public async Task<bool> RunAsync()
    {
        var roomCount = clients / 4;
        // With 1000 clients and 10 percent there are 250 rooms and 100 stalled members: 100 rooms
        // get three honest players and 150 get four, so 900 are honest. Above 25 percent there
        // would be more stalled members than rooms, and the loop below stops at one per room.
        var stalledCount = clients * misbehavingPercent / 100;
        var rooms = new List<BenchClient[]>();
        var stalled = new List<StalledMember>();
        var tag = $"soak{misbehavingPercent}-{Guid.NewGuid().ToString("N")[..6]}";
        // At most 64 rooms are being set up at a time, so that the server does not meet all the
        // connections at once.
        using (var gate = new SemaphoreSlim(64))
        {
            var made = await Task.WhenAll(Enumerable.Range(0, roomCount).Select(async r =>
            {
                await gate.WaitAsync();
                try { return await MakeRoomAsync($"{tag}-{r}", honest: r < stalledCount ? 3 : 4); }
                finally { gate.Release(); }
            }));
            rooms.AddRange(made);
        }
        for (var r = 0; r < stalledCount && r < roomCount; r++)
        {
            var s = new StalledMember(server.Address, tokenFor($"{tag}-{r}-stalled"));
            await s.JoinAsync($"{tag}-{r}");
            stalled.Add(s);
        }
        var honest = rooms.SelectMany(r => r).ToList();
        // Flooding begins only after every seat is taken, so joining is not slowed by it.
        foreach (var s in stalled) s.Start(propertiesPerSecond: 10, propertyTextLength: 2000);

        Console.WriteLine($"{clients} clients ({honest.Count} honest, {stalled.Count} stalled readers), {duration.TotalMinutes:0.#} min at {rate:0.#} events/s each");
        Console.WriteLine("| minute | delivered/s | server RSS MB | server CPU % of one core |");
        Console.WriteLine("|---|---|---|---|");
        var rssStart = server.ResidentMb();
        var cpuStart = server.CpuTime();
        var sw = Stopwatch.StartNew();
        var senders = honest.Select(c => SendLoopAsync(c, duration)).ToArray();
        var all = Task.WhenAll(senders);
        long lastDelivered = 0;
        var lastCpu = cpuStart;
        var lastAt = TimeSpan.Zero;
        while (!all.IsCompleted)
        {
            // Wakes at the end of a window or as soon as the last sender finishes, so the final
            // row may cover less than a full window.
            await Task.WhenAny(all, Task.Delay(window));
            var at = sw.Elapsed;
            var delivered = honest.Sum(c => c.Received);
            var cpu = server.CpuTime();
            var span = (at - lastAt).TotalSeconds;
            // A stretch under a second would give wild rates. The last values stay as they were,
            // so the stretch is not lost if another pass follows.
            if (span < 1) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {at.TotalMinutes:0.0} | {(delivered - lastDelivered) / span:0} | {server.ResidentMb():0} | {(cpu - lastCpu).TotalSeconds / span * 100:0} |"));
            (lastDelivered, lastCpu, lastAt) = (delivered, cpu, at);
        }
        // Time and CPU are taken before the drain, so the average covers the sending period and
        // not the idle wait.
        var seconds = sw.Elapsed.TotalSeconds;
        var cpuTotal = server.CpuTime() - cpuStart;

        // what is in flight arrives, then count what honest senders sent to honest receivers
        var expected = rooms.Sum(room => room.Sum(s => (long)s.Sent * (room.Length - 1)));
        // In a room of three honest players who sent 100 events each, 3 * 100 * 2 = 600 deliveries
        // are expected. The time limit ends the wait when some never arrive.
        var drain = Stopwatch.StartNew();
        while (honest.Sum(c => c.Received) < expected && drain.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
        var lost = BenchClient.Lost(rooms);
        var (p50, p99, max) = BenchClient.Latencies(honest);
        var reordered = honest.Sum(c => c.Reordered);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"honest: delivered={honest.Sum(c => c.Received)} lost={lost} reordered={reordered} p50={p50:0.00}ms p99={p99:0.00}ms max={max:0.0}ms; " +
            $"server RSS {rssStart:0} -> {server.ResidentMb():0} MB, CPU {cpuTotal.TotalSeconds / seconds * 100:0} % of one core; stalled members dropped: {stalled.Count(s => s.Dropped)} of {stalled.Count}"));

        foreach (var s in stalled) await s.DisposeAsync();
        await Task.WhenAll(honest.Select(c => c.Connection.DisposeAsync().AsTask()));
        // Latency, memory and the number of dropped stalled members are reported but do not decide
        // the outcome.
        return lost == 0 && reordered == 0;
    }

    /// <summary>
    /// Seats are filled one after another, so the member entered with first: true is done before
    /// the next one begins.
    /// </summary>
    private async Task<BenchClient[]> MakeRoomAsync(string name, int honest)
    {
        var members = new BenchClient[honest];
        for (var i = 0; i < honest; i++)
        {
            members[i] = await BenchClient.EnterRoomAsync(server.Address, tokenFor($"{name}-p{i}"), name, first: i == 0);
        }
        return members;
    }

    private async Task SendLoopAsync(BenchClient c, TimeSpan length)
    {
        var sw = Stopwatch.StartNew();
        var interval = TimeSpan.FromSeconds(1 / rate);
        // A random offset within one interval (up to 250 ms at 4 events/s) keeps the clients from
        // sending in step.
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * interval.TotalMilliseconds));
        var next = sw.Elapsed;
        while (sw.Elapsed < length)
        {
            try { await c.SendAsync(); }
            catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
            {
                return; // the connection is gone; its lost events show in the count
            }
            // The schedule advances by a fixed step, not from the end of the send, so the average
            // rate holds after a delay. At 250 ms, a send that takes 600 ms is followed by two
            // sends without a wait.
            next += interval;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
        }
    }
}
