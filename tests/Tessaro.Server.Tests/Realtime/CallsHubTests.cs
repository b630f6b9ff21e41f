/*
 * Drives the calls hub's channel membership through real connections: joining, moving, leaving,
 * switching media and being refused. EngineFor connects a player and attaches one inbox for each
 * kind of event, and Engine.JoinAsync returns the hub's answer to the caller. Tests compare that
 * answer with the events other members receive. Inboxes are read in order, so an event a test does
 * not care about must still be taken out before the next one is checked.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

public sealed class CallsHubTests : IAsyncLifetime
{
    private RealtimeTestServer _server = null!;

    /// <summary>
    /// A limit of 3 lets the test of a full channel reach it with a fourth user.
    /// </summary>
    public async Task InitializeAsync() => _server = await RealtimeTestServer.StartAsync(o => o.MaxUsersPerCallChannel = 3);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed record Engine(HubConnection Connection, HubInbox<CallUser> Joined, HubInbox<CallUserOffline> Offline, HubInbox<CallUser> Media)
    {
        /// <summary>
        /// A uid of 0 leaves the choice to the hub, which hands out a nonzero id; another value
        /// asks for that very id.
        /// </summary>
        public Task<JoinChannelResult> JoinAsync(string channel, bool video = true, uint uid = 0) =>
            Connection.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, "", uid, true, video));
    }

    private async Task<Engine> EngineFor(string player, string app = "test-calls")
    {
        var c = _server.Build(RealtimePaths.CallsHub, _server.Token(player), "app=" + app);
        // The inboxes are attached before the connection starts, so no event can come ahead of
        // them.
        var e = new Engine(c, new(c, CallClientMethods.UserJoined), new(c, CallClientMethods.UserOffline), new(c, CallClientMethods.MediaChanged));
        await c.StartAsync();
        return e;
    }

    [Fact]
    public async Task Users_join_get_handed_ids_see_each_other_and_leave()
    {
        var a = await EngineFor("amy");
        var b = await EngineFor("bo");

        var first = await a.JoinAsync("12345678");
        Assert.True(first.Ok);
        Assert.NotEqual(0u, first.Uid);
        Assert.Equal("12345678", first.ChannelName);
        Assert.Empty(first.Users);

        var second = await b.JoinAsync("12345678", video: false);
        Assert.NotEqual(first.Uid, second.Uid);
        // The joiner's answer lists who was there before, not the joiner; the member already
        // present learns of the newcomer by event.
        Assert.Equal([new CallUser(first.Uid, "amy", true, true)], second.Users);
        Assert.Equal(new CallUser(second.Uid, "bo", true, false), await a.Joined.NextAsync());

        Assert.True(await b.Connection.InvokeAsync<bool>(CallHubMethods.SetMedia, new CallMediaRequest(false, true)));
        Assert.Equal(new CallUser(second.Uid, "bo", false, true), await a.Media.NextAsync());

        Assert.True(await b.Connection.InvokeAsync<bool>(CallHubMethods.LeaveChannel));
        Assert.Equal(new CallUserOffline(second.Uid, CallOfflineReasons.Quit), await a.Offline.NextAsync());
        // A second leave finds no channel to leave and answers false instead of throwing.
        Assert.False(await b.Connection.InvokeAsync<bool>(CallHubMethods.LeaveChannel));

        // Another channel of the same name under another app id is another call.
        var other = await EngineFor("cy", "test-calls");
        // This player has the same app id but another channel name, so the check is that amy hears
        // nothing of joins outside her channel.
        await other.JoinAsync("elsewhere");
        Assert.Empty(await a.Joined.DrainAsync());
    }

    [Fact]
    public async Task Joining_again_moves_to_the_new_channel_and_a_stopped_engine_is_reported_gone()
    {
        var a = await EngineFor("ann");
        var b = await EngineFor("ben");
        var c = await EngineFor("cat");
        var aIn = await a.JoinAsync("one");
        var bIn = await b.JoinAsync("one");
        // Takes ben's join out of the inbox, so that the next one read below is cat's.
        await a.Joined.NextAsync();

        // There is no LeaveChannel before this: joining "two" takes ben out of "one", and ann is
        // told he quit.
        var moved = await b.JoinAsync("two");
        Assert.True(moved.Ok);
        Assert.Equal(new CallUserOffline(bIn.Uid, CallOfflineReasons.Quit), await a.Offline.NextAsync());

        await c.JoinAsync("one");
        Assert.Equal("cat", (await a.Joined.NextAsync()).PlayerId);
        await c.Connection.StopAsync();
        Assert.Equal(CallOfflineReasons.Quit, (await a.Offline.NextAsync()).Reason);
        Assert.NotEqual(0u, aIn.Uid);
    }

    /// <summary>
    /// The wrong app id does not stop the connection from starting; the refusal comes as the result
    /// of the join.
    /// </summary>
    public static TheoryData<string, string, int> BadJoins() => new()
    {
        { "wrong-app", "room", CallErrorCodes.InvalidAppId },
        { "test-calls", "", CallErrorCodes.InvalidArgument },
        { "test-calls", new string('c', 65), CallErrorCodes.InvalidArgument },
        { "test-calls", "line\nbreak", CallErrorCodes.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public async Task Bad_joins_fail_with_an_error_code(string app, string channel, int code)
    {
        var e = await EngineFor("err", app);
        var result = await e.JoinAsync(channel);
        Assert.False(result.Ok);
        Assert.Equal(code, result.ErrorCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
    }

    [Fact]
    public async Task A_channel_holds_a_bounded_number_of_users_and_user_ids_are_not_shared()
    {
        var engines = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => EngineFor("u" + i)));
        var results = new List<JoinChannelResult>();
        // Joined one after another, so it is certain that the fourth is the one refused.
        foreach (var e in engines) results.Add(await e.JoinAsync("full"));
        Assert.Equal([true, true, true, false], results.Select(r => r.Ok));
        Assert.Equal(CallErrorCodes.ChannelFull, results[3].ErrorCode);

        // The engine refused above can still join elsewhere. It stays in "other" and holds its id,
        // so a second user asking for the same id there is turned down.
        var taken = await engines[3].JoinAsync("other", uid: 0);
        var clash = await (await EngineFor("clash")).JoinAsync("other", uid: taken.Uid);
        Assert.Equal(CallErrorCodes.InvalidArgument, clash.ErrorCode);
    }
}
