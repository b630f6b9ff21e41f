/*
 * Sends media frames through a running calls hub and checks which of them arrive at other
 * connections. JoinAsync connects a player, optionally joins a channel, and returns a Member whose
 * queue collects the frames the hub pushes to it. A completed Send only means the hub has answered
 * the sender, so tests wait with Settle before they read the queues. The size and rate limits that
 * the tests count against are set in InitializeAsync.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>The calls hub relays media frames to the channel's other members, within its bounds.</summary>
public sealed class CallMediaRelayTests : IAsyncLifetime
{
    private RealtimeTestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own server and can reuse
    /// names such as "amy" and the channel "media".
    /// </summary>
    public async Task InitializeAsync() => _server = await RealtimeTestServer.StartAsync(o =>
    {
        o.MaxCallAudioFrameBytes = 200;
        o.MaxCallVideoFrameBytes = 3000;
        o.CallAudioBurst = 10;
        o.CallAudioFramesPerSecond = 5;
        // room for a whole burst at the receiver: these tests are about what the sender may send, and a receiver
        // that a busy machine lets fall behind would lose its oldest frames by design
        o.CallAudioQueueFrames = 64;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed record Member(HubConnection Connection, uint Uid, ConcurrentQueue<(uint Uid, int Kind, uint Seq, long Ms, byte[] Data)> Got)
    {
        /// <summary>
        /// The timestamp is derived from the sequence number at 20 ms a frame, so seq 7 carries
        /// 140.
        /// </summary>
        public Task Send(int kind, uint seq, byte[] data) => Connection.InvokeAsync(CallHubMethods.SendMedia, kind, seq, (long)seq * 20, data);
    }

    private async Task<Member> JoinAsync(string player, string? channel = "media")
    {
        var c = _server.Build(RealtimePaths.CallsHub, _server.Token(player), "app=test-calls");
        var got = new ConcurrentQueue<(uint, int, uint, long, byte[])>();
        // Registered before the connection starts, so no frame can arrive without a handler.
        c.On<uint, int, uint, long, byte[]>(CallClientMethods.Media, (uid, kind, seq, ms, data) => got.Enqueue((uid, kind, seq, ms, data)));
        await c.StartAsync();
        uint uid = 0;
        // With a null channel the player is connected but in no channel, and Uid stays 0.
        if (channel is not null)
        {
            var r = await c.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, null, 0, true, true));
            Assert.True(r.Ok);
            uid = r.Uid;
        }
        return new Member(c, uid, got);
    }

    private static async Task Settle() => await Task.Delay(300);

    [Fact]
    public async Task A_frame_reaches_every_other_member_of_the_channel_and_nobody_else()
    {
        var a = await JoinAsync("amy");
        var b = await JoinAsync("bo");
        var c = await JoinAsync("cy");
        var elsewhere = await JoinAsync("dee", "other");
        await a.Send(CallMediaKinds.Audio, 7, [1, 2, 3]);
        await a.Send(CallMediaKinds.Video, 1, [9, 9]);
        await Settle();
        foreach (var m in new[] { b, c })
        {
            Assert.Equal([(a.Uid, CallMediaKinds.Audio, 7u, 140L), (a.Uid, CallMediaKinds.Video, 1u, 20L)], m.Got.Select(x => (x.Uid, x.Kind, x.Seq, x.Ms)));
            Assert.Equal(new byte[] { 1, 2, 3 }, m.Got.First().Data);
        }
        Assert.Empty(a.Got);
        Assert.Empty(elsewhere.Got);
    }

    [Fact]
    public async Task Frames_out_of_bounds_are_dropped_and_the_sender_stays_connected()
    {
        var a = await JoinAsync("amy");
        var b = await JoinAsync("bo");
        var outsider = await JoinAsync("eve", channel: null);
        // One byte over each limit, an empty frame, an unknown kind and a sender outside the
        // channel. InvokeAsync would throw if the hub raised an error, so these calls also show
        // that the frames are dropped silently.
        await a.Send(CallMediaKinds.Audio, 1, new byte[201]);
        await a.Send(CallMediaKinds.Video, 2, new byte[3001]);
        await a.Send(CallMediaKinds.Audio, 3, []);
        await a.Send(99, 4, [1]);
        await outsider.Send(CallMediaKinds.Audio, 5, [1]);
        // A switched-off microphone or camera sends nothing, whatever the client does.
        Assert.True(await a.Connection.InvokeAsync<bool>(CallHubMethods.SetMedia, new CallMediaRequest(false, false)));
        await a.Send(CallMediaKinds.Audio, 6, [1]);
        await a.Send(CallMediaKinds.Video, 7, [1]);
        await Settle();
        Assert.Empty(b.Got);

        Assert.True(await a.Connection.InvokeAsync<bool>(CallHubMethods.SetMedia, new CallMediaRequest(true, true)));
        // Frames of exactly the maximum size pass. This is only the fourth audio frame from this
        // sender, below the burst of 10, so the rate limit plays no part here.
        await a.Send(CallMediaKinds.Audio, 8, new byte[200]);
        await a.Send(CallMediaKinds.Video, 9, new byte[3000]);
        await Settle();
        Assert.Equal([8u, 9u], b.Got.Select(x => x.Seq));
        Assert.Equal(HubConnectionState.Connected, a.Connection.State);
    }

    [Fact]
    public async Task A_sender_over_its_rate_loses_frames_beyond_the_burst()
    {
        var a = await JoinAsync("amy");
        var b = await JoinAsync("bo");
        var sending = System.Diagnostics.Stopwatch.StartNew();
        for (uint i = 0; i < 40; i++) await a.Send(CallMediaKinds.Audio, i, [1]);
        // The budget refills while the frames go out: on a busy machine sending takes longer, so more may pass.
        var refilled = (int)Math.Ceiling(sending.Elapsed.TotalSeconds * _server.Options.CallAudioFramesPerSecond);
        // Waits up to 30 seconds for the burst to arrive; the Settle after it leaves time for
        // surplus frames to show up.
        for (var waited = 0; b.Got.Count < 10 && waited < 300; waited++) await Task.Delay(100);
        await Settle();
        // If sending took 0.5 s, the refill is ceil(0.5 * 5) = 3 and up to 14 frames may pass, one
        // of them as margin.
        Assert.InRange(b.Got.Count, 10, 10 + refilled + 1);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (uint)i), b.Got.Take(10).Select(x => x.Seq));
    }
}
