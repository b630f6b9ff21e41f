/*
 * Checks that call media sent through one member's hub connection is pushed to the others in its
 * channel, and to no other channel. JoinAsync connects a member and collects the frames pushed to
 * it in a queue. The test sends from two members, then polls those queues, since delivery is not
 * awaited by the sender.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>Call media between members connected to different instances of a cluster.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterCallMediaTests(ClusterFixture fixture)
{
    private sealed record Member(HubConnection Connection, uint Uid, ConcurrentQueue<(uint Uid, int Kind, uint Seq, byte[] Data)> Got);

    private static async Task<Member> JoinAsync(RealtimeTestServer cluster, string channel)
    {
        // each new connection goes to the next instance
        var c = cluster.Build(RealtimePaths.CallsHub, cluster.Token("m" + Guid.NewGuid().ToString("N")[..8]), "app=test-calls");
        var got = new ConcurrentQueue<(uint, int, uint, byte[])>();
        // Registered before the connection starts, so no frame can arrive without a handler; the
        // timestamp argument is dropped.
        c.On<uint, int, uint, long, byte[]>(CallClientMethods.Media, (uid, kind, seq, _, data) => got.Enqueue((uid, kind, seq, data)));
        await c.StartAsync();
        var r = await c.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, null, 0, true, true));
        Assert.True(r.Ok);
        return new Member(c, r.Uid, got);
    }

    [Fact]
    public async Task Frames_reach_the_members_on_other_instances_in_order_and_nobody_else()
    {
        var cluster = await fixture.InProcessClusterAsync();
        var channel = "media-" + Guid.NewGuid().ToString("N")[..8];
        var a = await JoinAsync(cluster, channel);
        var b = await JoinAsync(cluster, channel);
        var c = await JoinAsync(cluster, channel);
        var elsewhere = await JoinAsync(cluster, channel + "-other");

        // Each send is awaited before the next, so the frames leave in order 1 to 5 and the
        // receivers can be held to it.
        for (uint seq = 1; seq <= 5; seq++) await a.Connection.InvokeAsync(CallHubMethods.SendMedia, CallMediaKinds.Audio, seq, (long)seq * 20, new byte[] { (byte)seq, 2, 3 });
        await b.Connection.InvokeAsync(CallHubMethods.SendMedia, CallMediaKinds.Video, 1u, 20L, new byte[] { 9, 9 });

        foreach (var m in new[] { b, c })
        {
            // Running out of time does not throw here; the assertion below then fails and shows
            // which frames came.
            var end = DateTime.UtcNow.AddSeconds(10);
            while (m.Got.Count(f => f.Uid == a.Uid) < 5 && DateTime.UtcNow < end) await Task.Delay(50);
            Assert.Equal([1u, 2u, 3u, 4u, 5u], m.Got.Where(f => f.Uid == a.Uid).Select(f => f.Seq));
            // Index 2 is the third frame, seq 3, whose payload was built as 3, 2, 3.
            Assert.Equal(new byte[] { 3, 2, 3 }, m.Got.Where(f => f.Uid == a.Uid).ElementAt(2).Data);
        }
        var seen = DateTime.UtcNow.AddSeconds(10);
        while (!a.Got.Any(f => f.Uid == b.Uid) && DateTime.UtcNow < seen) await Task.Delay(50);
        // Exactly one entry: b's video, and none of a's own five audio frames echoed back.
        Assert.Equal([(b.Uid, CallMediaKinds.Video)], a.Got.Select(f => (f.Uid, f.Kind)));
        Assert.DoesNotContain(b.Got, f => f.Uid == b.Uid);
        // Absence cannot be polled for, so a stray frame gets this long to turn up.
        await Task.Delay(300);
        Assert.Empty(elsewhere.Got);
        foreach (var m in new[] { a, b, c, elsewhere }) await m.Connection.DisposeAsync();
    }
}
