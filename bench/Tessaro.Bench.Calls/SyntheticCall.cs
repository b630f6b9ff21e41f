/*
 * Drives groups of four hub connections and times how long the server takes to relay each media
 * packet. ConnectAsync fills the member list and must finish before TalkAsync or DisposeAsync
 * walks it, since neither takes the lock. Sender and receiver read the same process clock, so the
 * stamp in a packet can be subtracted directly on arrival. Measuring gates Sent and Relay, while
 * Received counts every delivery from the moment of connecting.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Calls;

/// <summary>
/// Many voice calls of four without codecs: each member sends a 60-byte packet every 20 ms stamped
/// with the send time, and every receiver records how long the server took to bring it.
/// </summary>
internal sealed class SyntheticCalls(ServerProcess server, int calls)
{
    private readonly List<HubConnection> _members = [];
    private long _received;

    public Percentiles Relay { get; } = new();
    public long Received => Interlocked.Read(ref _received);
    public long Sent { get; private set; }

    /// <summary>
    /// Monotonic time with an arbitrary start, so only differences mean anything.
    /// </summary>
    public static double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public async Task ConnectAsync()
    {
        var all = Enumerable.Range(0, calls * 4).ToArray();
        // Batches of 64 limit simultaneous connects, and each holds 16 whole calls: members 0-3
        // share call-0, 4-7 share call-1.
        foreach (var batch in all.Chunk(64))
            await Task.WhenAll(batch.Select(async i =>
            {
                var player = $"p{calls}-{i}";
                var c = new HubConnectionBuilder()
                    .WithUrl(new Uri(server.Address, RealtimePaths.CallsHub + "?" + RealtimePaths.AppIdQuery + "=" + CallAppId.Default),
                        o => o.AccessTokenProvider = () => Task.FromResult<string?>(server.Token(player)))
                    .WithServerTimeout(TimeSpan.FromSeconds(60))
                    .AddMessagePackProtocol()
                    .Build();
                c.On<uint, int, uint, long, byte[]>(CallClientMethods.Media, (_, _, _, sentUs, _) =>
                {
                    Interlocked.Increment(ref _received);
                    // The stamp is in microseconds: 5,000,000 read at 5,003 ms records 3 ms.
                    if (Measuring) Relay.Add(NowMs - sentUs / 1000.0);
                });
                await c.StartAsync();
                var r = await c.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest("call-" + i / 4, null, 0, true, false));
                if (!r.Ok) throw new InvalidOperationException(r.Message);
                // The connects of a batch run concurrently, and List is not safe for parallel
                // adds.
                lock (_members) _members.Add(c);
            }));
    }

    public volatile bool Measuring;

    /// <summary>Sends every 20 ms for the given time.</summary>
    public async Task TalkAsync(TimeSpan time, CancellationToken ct = default)
    {
        var packet = new byte[60];
        new Random(1).NextBytes(packet);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(CallMediaFormat.FrameMilliseconds));
        var end = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        uint seq = 0;
        while (Stopwatch.GetTimestamp() < end && await timer.WaitForNextTickAsync(ct))
        {
            seq++;
            foreach (var c in _members)
            {
                // Not awaited, so one slow connection does not delay the others' tick; Sent
                // therefore counts sends started, not completed.
                _ = c.SendAsync(CallHubMethods.SendMedia, CallMediaKinds.Audio, seq, (long)(NowMs * 1000), packet, ct);
                if (Measuring) Sent++;
            }
        }
    }

    public async Task DisposeAsync() => await Task.WhenAll(_members.Select(c => c.DisposeAsync().AsTask()));
}
