using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>World chat, private messages, presence and calls between clients of different instances, and after one dies.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterChatAndCallsTests(ClusterFixture fixture)
{
    // The death is declared within a few seconds; the bound leaves room for a loaded machine.
    private const double AfterKill = 15;

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private Task<TestChatClient> Chat(Uri instance, string user) => TestChatClient.ConnectAsync(instance, fixture.Token(user), user);

    private async Task<(HubConnection Connection, HubInbox<CallUser> Joined, HubInbox<CallUserOffline> Offline)> Engine(Uri instance, string player)
    {
        var c = new HubConnectionBuilder()
            .WithUrl(new Uri(instance, RealtimePaths.CallsHub) + "?app=tessaro-calls", o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(fixture.Token(player));
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .Build();
        var engine = (c, new HubInbox<CallUser>(c, CallClientMethods.UserJoined), new HubInbox<CallUserOffline>(c, CallClientMethods.UserOffline));
        await c.StartAsync();
        return engine;
    }

    private static Task<JoinChannelResult> Join(HubConnection c, string channel) =>
        c.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, "", 0, true, true));

    [Fact]
    public async Task World_chat_private_messages_and_presence_reach_every_instance_and_a_dead_one_takes_its_users_offline()
    {
        using var cluster = await fixture.StartClusterAsync(3);
        var world = Unique("world");
        var (ann, bob, cat) = (Unique("ann"), Unique("bob"), Unique("cat"));
        var a = await Chat(cluster[0].BaseAddress, ann);
        var b = await Chat(cluster[1].BaseAddress, bob);
        var c = await Chat(cluster[2].BaseAddress, cat);
        foreach (var client in new[] { a, b, c }) Assert.True((await client.SubscribeAsync(world)).Results.Single());

        Assert.True((await b.PublishAsync(world, "hello all")).Ok);
        foreach (var client in new[] { a, b, c })
        {
            var m = await client.Messages.NextAsync();
            Assert.Equal((world, bob, "hello all"), (m.Channel, m.Senders[0], m.Messages[0]));
        }
        Assert.True((await c.PrivateAsync(ann, "psst")).Ok);
        Assert.Equal("psst", (await a.Private.NextAsync()).Message);

        // Ann follows Bob and Cat on other instances: their presence now and every change after.
        await cluster.BefriendAsync(ann, bob, cat);
        Assert.True((await a.AddFriendsAsync(bob, cat)).Ok);
        var now = new[] { await a.Status.NextAsync(), await a.Status.NextAsync() }.ToDictionary(s => s.UserId, s => s.Status);
        Assert.Equal(ChatUserStatus.Online, now[bob]);
        Assert.Equal(ChatUserStatus.Online, now[cat]);
        Assert.True((await b.StatusAsync(ChatUserStatus.Playing)).Ok);
        Assert.Equal(new ChatStatusUpdate(bob, ChatUserStatus.Playing), await a.Status.NextAsync());

        // Cat's instance dies: Ann sees Cat go offline, and the channel goes on between the survivors.
        cluster[2].KillHard();
        Assert.Equal(new ChatStatusUpdate(cat, ChatUserStatus.Offline), await a.Status.NextAsync(s => s.UserId == cat, AfterKill));
        // The channel's grain may have died too: it is rebuilt as each survivor's instance tells it its subscribers,
        // so a message in the seconds of that rebuild may miss one; once it is done, messages reach everyone.
        var end = DateTime.UtcNow.AddSeconds(AfterKill);
        var heard = false;
        for (var n = 0; !heard && DateTime.UtcNow < end; n++)
        {
            Assert.True((await a.PublishAsync(world, "still here " + n)).Ok);
            try { heard = (await b.Messages.NextAsync(m => m.Messages[0].StartsWith("still here", StringComparison.Ordinal), 0.5)) is not null; }
            catch (TimeoutException) { }
        }
        Assert.True(heard, "the channel did not reach the survivor on the other instance");
    }

    [Fact]
    public async Task Call_members_on_different_instances_see_each_other_and_one_of_a_dead_instance_is_dropped()
    {
        using var cluster = await fixture.StartClusterAsync(3);
        var channel = Unique("call");
        var first = await Engine(cluster[0].BaseAddress, Unique("p"));
        var second = await Engine(cluster[1].BaseAddress, Unique("p"));
        var third = await Engine(cluster[2].BaseAddress, Unique("p"));

        var one = await Join(first.Connection, channel);
        var two = await Join(second.Connection, channel);
        Assert.True(one.Ok && two.Ok);
        Assert.Equal([one.Uid], two.Users.Select(u => u.Uid));
        Assert.Equal(two.Uid, (await first.Joined.NextAsync()).Uid);
        var three = await Join(third.Connection, channel);
        Assert.Equal(2, three.Users.Length);

        cluster[2].KillHard();
        foreach (var survivor in new[] { first, second })
            Assert.Equal(new CallUserOffline(three.Uid, CallOfflineReasons.Dropped), await survivor.Offline.NextAsync(u => u.Uid == three.Uid, AfterKill));
    }
}
