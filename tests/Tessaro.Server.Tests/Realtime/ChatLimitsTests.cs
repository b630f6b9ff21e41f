/*
 * Runs a chat server with deliberately small limits and checks through real SignalR clients that
 * it refuses what goes over them and goes on serving the rest. xUnit makes a new instance of the
 * class for a test, so InitializeAsync starts a fresh server and DisposeAsync stops it. Refusals
 * come back as results with a message, not as exceptions, and the tests read them there. The
 * numbers in the tests, such as 21 characters or four friends, sit just past the limits set at
 * start.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

public sealed class ChatLimitsTests : IAsyncLifetime
{
    private RealtimeTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RealtimeTestServer.StartAsync(o =>
    {
        o.MaxChannelsPerUser = 2;
        o.MaxChannelNameLength = 10;
        o.MaxChatMessageLength = 20;
        o.MaxFriendsPerUser = 3;
        // At 0.1 a second a spent message takes ten seconds to come back, so a quick test sees
        // just the burst of 3.
        o.ChatMessagesPerSecond = 0.1;
        o.ChatBurst = 3;
        o.MaxSubscribersPerChannel = 2;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Channel_bounds_refuse_the_extra_channels_only()
    {
        var a = await TestChatClient.ConnectAsync(_server, "a");
        // Two channels are allowed: "one" and "two" take them, so "three" is refused. The empty
        // name and the 17-character name fail on their own and use no place. The repeated "one"
        // succeeds because it is already held.
        var result = await a.SubscribeAsync("one", "", "far-too-long-name", "two", "three", "one");
        Assert.Equal([true, false, false, true, false, true], result.Results);

        var b = await TestChatClient.ConnectAsync(_server, "b");
        var c = await TestChatClient.ConnectAsync(_server, "c");
        Assert.Equal(new[] { true }, (await b.SubscribeAsync("one")).Results);
        // The clients a and b already fill the two subscriber places of "one".
        Assert.Equal(new[] { false }, (await c.SubscribeAsync("one")).Results);
        var nulls = await a.Connection.InvokeAsync<ChatSubscribeResult>(ChatHubMethods.Subscribe, (object?)null);
        Assert.Empty(nulls.Channels);
    }

    public static TheoryData<string, object?[], string> BadCalls() => new()
    {
        { ChatHubMethods.Publish, ["room", new string('x', 21)], "longer than 20" },
        { ChatHubMethods.Publish, ["room", null], "Missing message" },
        { ChatHubMethods.Publish, [null, "hi"], "Not subscribed" },
        { ChatHubMethods.SendPrivateMessage, ["", "hi"], "target" },
        { ChatHubMethods.SendPrivateMessage, [null, "hi"], "target" },
        { ChatHubMethods.SendPrivateMessage, ["b", new string('x', 21)], "longer than 20" },
        { ChatHubMethods.SetOnlineStatus, [7], "not one of 0 to 6" },
        { ChatHubMethods.SetOnlineStatus, [-1], "not one of 0 to 6" },
        { ChatHubMethods.AddFriends, [new[] { "f1", "f2", "f3", "f4" }], "At most 3 friends" },
        { ChatHubMethods.AddFriends, [new[] { "" }], "Friend ids" },
        { ChatHubMethods.AddFriends, [null], "Friend ids" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Bad_chat_calls_are_refused_with_a_reason(string method, object?[] args, string reason)
    {
        var a = await TestChatClient.ConnectAsync(_server, "bad" + Guid.NewGuid().ToString("N")[..6]);
        // Subscribing first lets the null message reach its own check and lets the closing publish
        // succeed.
        await a.SubscribeAsync("room");
        // InvokeCoreAsync passes the array's elements as the hub arguments, so a row can hold
        // nulls, wrong values or an array as one argument.
        var result = await a.Connection.InvokeCoreAsync<ChatOperationResult>(method, args);
        Assert.False(result.Ok);
        Assert.Contains(reason, result.Message);
        // A good publish on the same connection shows that the refusal cost neither the connection
        // nor the subscription.
        Assert.True((await a.PublishAsync("room", "still here")).Ok);
    }

    [Fact]
    public async Task A_message_flood_is_refused_past_the_rate()
    {
        var a = await TestChatClient.ConnectAsync(_server, "flood");
        await a.SubscribeAsync("f");
        var results = new List<ChatOperationResult>();
        for (var i = 0; i < 8; i++) results.Add(await a.PublishAsync("f", "m" + i));
        Assert.Equal(3, results.Count(r => r.Ok));
        Assert.Contains("Too many messages", results.Last().Message);
        // The sender is subscribed too, so its own inbox shows that the five refused messages were
        // not delivered.
        Assert.Equal(3, (await a.Messages.DrainAsync()).Count);
    }
}
