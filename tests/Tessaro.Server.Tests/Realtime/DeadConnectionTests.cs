/*
 * Checks that the server notices a client that has gone silent and tells those who depend on it,
 * once for chat presence and once for calls. Each test pairs a normal client, which watches, with
 * one built as silent, which connects and then sends nothing to keep itself alive. The short times
 * set in InitializeAsync let the server's time-out expire within the test.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A client that stops talking (no keep-alives) is dropped after the short time-out, and whoever shared something with it is told.</summary>
public sealed class DeadConnectionTests : IAsyncLifetime
{
    private RealtimeTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RealtimeTestServer.StartAsync(o =>
    {
        o.KeepAliveInterval = TimeSpan.FromMilliseconds(300);
        // Three seconds: a live client's keep-alives must not miss it on a loaded machine.
        o.ClientTimeout = TimeSpan.FromSeconds(3);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_dead_chat_connection_shows_its_user_offline()
    {
        var watcher = await TestChatClient.ConnectAsync(_server, "watcher");
        await _server.BefriendAsync("watcher", "ghost");
        await watcher.AddFriendsAsync("ghost");
        // Adding a friend reports its current status first. Taking that one out of the inbox keeps
        // it from being mistaken for the later drop.
        Assert.Equal(ChatUserStatus.Offline, (await watcher.Status.NextAsync()).Status);

        var ghost = _server.Build(RealtimePaths.ChatHub, _server.Token("ghost"), null, silent: true);
        await ghost.StartAsync();
        Assert.Equal(ChatUserStatus.Online, (await watcher.Status.NextAsync()).Status);
        // Nothing in the test stops the ghost, so this second Offline comes from the server's
        // time-out.
        Assert.Equal(ChatUserStatus.Offline, (await watcher.Status.NextAsync()).Status);
    }

    [Fact]
    public async Task A_dead_call_engine_is_reported_dropped()
    {
        var live = _server.Build(RealtimePaths.CallsHub, _server.Token("live"), "app=test-calls");
        // The inbox is attached before the connection starts, so no notice can arrive unheard.
        var offline = new HubInbox<CallUserOffline>(live, CallClientMethods.UserOffline);
        await live.StartAsync();
        await live.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest("c", null, 0, true, true));

        var dead = _server.Build(RealtimePaths.CallsHub, _server.Token("dead"), "app=test-calls", silent: true);
        await dead.StartAsync();
        var deadIn = await dead.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest("c", null, 0, true, true));

        // The join request carries uid 0, so the expected uid is taken from the join's answer. The
        // reason must be Dropped, which tells a time-out from other ways of going offline.
        Assert.Equal(new CallUserOffline(deadIn.Uid, CallOfflineReasons.Dropped), await offline.NextAsync());
    }
}
