/*
 * Checks channels, private messages and friends' presence on the chat hub, with the tests in an
 * abstract base and the server supplied by the derived class. ChatHubTests gives them one server
 * shared by the class through a fixture, so names are made unique to keep tests apart. Each client
 * collects channel messages, private messages and status updates in separate inboxes. NextAsync
 * takes the next entry, which also shows that the hub has got that far, and DrainAsync is used to
 * show that nothing else came.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

public sealed class ChatHubTests(RealtimeServerFixture fixture) : ChatHubBehaviour, IClassFixture<RealtimeServerFixture>
{
    protected override Task<RealtimeTestServer> ServerAsync() => Task.FromResult(fixture.Server);
}

/// <summary>The chat hub's behaviour, run on one server and on a cluster whose instances take the connections in turn.</summary>
public abstract class ChatHubBehaviour
{
    /// <summary>
    /// Called several times within one test, so the calls must lead to the same running server or
    /// cluster, or the clients would not meet.
    /// </summary>
    protected abstract Task<RealtimeTestServer> ServerAsync();

    /// <summary>
    /// Appends eight hex digits, enough to keep users and channels of different tests apart on a
    /// shared server.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private async Task<TestChatClient> Client(string? user = null) => await TestChatClient.ConnectAsync(await ServerAsync(), user ?? Unique("u"));

    [Fact]
    public async Task Publishing_reaches_every_subscriber_the_sender_too()
    {
        var channel = Unique("WORLD_CHAT");
        var a = await Client();
        var b = await Client();
        var outsider = await Client();
        Assert.Equal(new[] { true }, (await a.SubscribeAsync(channel)).Results);
        await b.SubscribeAsync(channel, Unique("other"));
        await outsider.SubscribeAsync(Unique("elsewhere"));

        Assert.True((await a.PublishAsync(channel, "Joined")).Ok);

        foreach (var c in new[] { a, b })
        {
            var got = await c.Messages.NextAsync();
            Assert.Equal(channel, got.Channel);
            Assert.Equal([a.User], got.Senders);
            Assert.Equal(["Joined"], got.Messages);
        }
        Assert.Empty(await outsider.Messages.DrainAsync());

        // A refused publish comes back as a result with a message, not as an exception.
        var refused = await outsider.PublishAsync(channel, "let me in");
        Assert.False(refused.Ok);
        Assert.Contains("Not subscribed", refused.Message);
    }

    [Fact]
    public async Task Unsubscribed_connections_stop_receiving()
    {
        var channel = Unique("ch");
        var a = await Client();
        var b = await Client();
        await a.SubscribeAsync(channel);
        await b.SubscribeAsync(channel);
        // The answer names only the channels really left, so "never-joined" is missing from it.
        Assert.Equal([channel], await b.Connection.InvokeAsync<string[]>(ChatHubMethods.Unsubscribe, new[] { channel, "never-joined" }));

        await a.PublishAsync(channel, "hi");
        // Waiting for the sender's own copy shows the message went out before the other inbox is
        // checked for silence.
        await a.Messages.NextAsync();
        Assert.Empty(await b.Messages.DrainAsync());
    }

    [Fact]
    public async Task A_private_message_goes_to_the_target_and_a_copy_to_the_sender_only()
    {
        var a = await Client();
        var b = await Client();
        var c = await Client();
        var text = "INVITE_TO_PLAY_PRIVATE;Guest123456;2000;01234567";

        Assert.True((await a.PrivateAsync(b.User, text)).Ok);

        var expected = new ChatPrivateMessage(a.User, b.User, text);
        Assert.Equal(expected, await b.Private.NextAsync());
        Assert.Equal(expected, await a.Private.NextAsync());
        Assert.Empty(await c.Private.DrainAsync());

        // To someone offline only the copy arrives.
        await a.PrivateAsync("nobody-here", "hello");
        Assert.Equal("nobody-here", (await a.Private.NextAsync()).Target);
    }

    [Fact]
    public async Task Friends_presence_arrives_when_added_and_whenever_it_changes()
    {
        var friend = Unique("f");
        var a = await Client();
        // Must come before AddFriendsAsync, which refuses players who are not on the caller's
        // friends list.
        await (await ServerAsync()).BefriendAsync(a.User, friend);
        Assert.True((await a.AddFriendsAsync(friend)).Ok);
        // Adding a friend reports the current status at once, even when that is Offline.
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Offline), await a.Status.NextAsync());

        var f = await Client(friend);
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Online), await a.Status.NextAsync());
        await f.StatusAsync(ChatUserStatus.Playing);
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Playing), await a.Status.NextAsync());

        // A second follower gets the current status at once.
        var b = await Client();
        await (await ServerAsync()).BefriendAsync(b.User, friend);
        await b.AddFriendsAsync(friend);
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Playing), await b.Status.NextAsync());

        await f.StatusAsync(ChatUserStatus.Invisible);
        // Followers see Invisible as Offline, so they cannot tell the two apart.
        Assert.Equal(ChatUserStatus.Offline, (await a.Status.NextAsync()).Status);
        await f.StatusAsync(ChatUserStatus.Online);
        Assert.Equal(ChatUserStatus.Online, (await a.Status.NextAsync()).Status);

        await f.Connection.StopAsync();
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Offline), await a.Status.NextAsync());

        // The second follower has read nothing since Playing, so its inbox holds the three later
        // changes in order: invisible, online again, stopped.
        Assert.Equal([ChatUserStatus.Offline, ChatUserStatus.Online, ChatUserStatus.Offline], (await b.Status.DrainAsync()).Select(s => s.Status));
        await b.Connection.InvokeAsync<ChatOperationResult>(ChatHubMethods.RemoveFriends, (object)new[] { friend });
        await Client(friend);
        // The first follower still gets the update for the reconnect, which shows it was sent
        // before the removed follower's inbox is checked.
        await a.Status.NextAsync();
        Assert.Empty(await b.Status.DrainAsync());
    }

    [Fact]
    public async Task Presence_of_players_not_on_the_friends_list_is_not_given()
    {
        var friend = Unique("f");
        var stranger = Unique("s");
        var a = await Client();
        await (await ServerAsync()).BefriendAsync(a.User, friend);
        // The list belongs to the first argument: the stranger lists this user, not the other way
        // round.
        await (await ServerAsync()).BefriendAsync(stranger, a.User);
        await Client(stranger);

        // being on the stranger's list is not enough, and a refused call follows no one
        Assert.False((await a.AddFriendsAsync(friend, stranger)).Ok);
        Assert.Empty(await a.Status.DrainAsync());
        await Client(friend);
        Assert.Empty(await a.Status.DrainAsync());

        Assert.True((await a.AddFriendsAsync(friend)).Ok);
        Assert.Equal(new ChatStatusUpdate(friend, ChatUserStatus.Online), await a.Status.NextAsync());
    }

    [Fact]
    public async Task A_user_with_two_connections_stays_online_until_both_are_gone()
    {
        var friend = Unique("two");
        var a = await Client();
        await (await ServerAsync()).BefriendAsync(a.User, friend);
        await a.AddFriendsAsync(friend);
        // Takes out the initial Offline, so the next update read is the one for coming online.
        await a.Status.NextAsync();
        var one = await Client(friend);
        var two = await Client(friend);
        // A started connection may not have reached the hub's OnConnected yet; a call answered proves it has.
        foreach (var c in new[] { one, two }) await c.Connection.InvokeAsync<string[]>(ChatHubMethods.Unsubscribe, (object)Array.Empty<string>());
        // Takes the single Online update. The empty inbox checked below then shows that neither
        // the second connection nor the end of the first caused another.
        await a.Status.NextAsync();

        await one.Connection.StopAsync();
        Assert.Empty(await a.Status.DrainAsync());
        await two.Connection.StopAsync();
        Assert.Equal(ChatUserStatus.Offline, (await a.Status.NextAsync()).Status);
    }
}
