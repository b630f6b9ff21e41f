using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>In a cluster a member that stops reading is dropped, and members on other instances keep getting every event in order.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterBackPressureTests(ClusterFixture fixture)
{
    [Fact]
    public async Task A_member_that_stops_reading_is_dropped_and_members_on_other_instances_keep_getting_every_event()
    {
        // the three members land on three instances, in turn
        await using var cluster = await fixture.InProcessClusterAsync(RoomsLimitsTests.StalledOptions);
        await RoomsLimitsTests.StalledMemberIsDroppedAsync(cluster, "cluster-stall-" + Guid.NewGuid().ToString("N")[..8]);
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_cut_by_its_own_instances_bound_and_holds_up_no_sender_here_or_there()
    {
        await using var cluster = await fixture.InProcessClusterAsync(RoomsLimitsTests.StalledOptions);
        var room = "stall-two-" + Guid.NewGuid().ToString("N")[..8];
        // the stalled member is on instance 0; one sender is on another instance, one on the same
        var far = await TestRoomClient.ConnectAsync(cluster, "far", on: 1);
        Assert.True((await far.CreateAsync(room, 4)).Ok);
        await using var stalled = await StalledRoomClient.JoinAsync(cluster, "stalled", room, on: 0);
        var near = await TestRoomClient.ConnectAsync(cluster, "near", on: 0);
        Assert.True((await near.JoinAsync(room)).Ok);
        var dropped = cluster.Instance(0).Services.GetRequiredService<DroppedReaders>();

        // Each round both send a batch and each reads the other's before the next round: a sender held up by the
        // stalled member, or a delivery that waits for it, stops the round. Far more than the socket buffers hold
        // between instance 0 and the stalled member goes its way.
        var padding = new string('e', 990);
        var next = 0;
        for (var round = 0; round < 200 && dropped.Count == 0; round++)
        {
            for (var i = 0; i < 50; i++)
            {
                var text = (next + i).ToString(CultureInfo.InvariantCulture) + ";" + padding;
                await far.RaiseAsync(175, text);
                await near.RaiseAsync(175, text);
            }
            foreach (var (reader, sender) in new[] { (near, far), (far, near) })
                for (var i = 0; i < 50; i++)
                {
                    var e = await reader.Events.NextAsync();
                    Assert.Equal(sender.Player == "far" ? 1 : 3, e.SenderActorNumber);
                    Assert.Equal((next + i).ToString(CultureInfo.InvariantCulture), e.Text![..e.Text!.IndexOf(';')]);
                }
            next += 50;
        }

        // what waited for it on its own instance went past the bound there: that instance cut it, and both saw it leave
        Assert.Equal(1, dropped.Count);
        Assert.Equal(new RoomPlayerInfo(2, "stalled"), await near.Left.NextAsync());
        Assert.Equal(new RoomPlayerInfo(2, "stalled"), await far.Left.NextAsync());
        await far.RaiseAsync(175, "after;");
        Assert.Equal("after;", (await near.Events.NextAsync()).Text);
    }

    [Fact]
    public async Task A_lobby_member_that_stops_reading_is_cut_by_its_instances_bound_and_the_lobby_there_keeps_up()
    {
        await using var cluster = await fixture.InProcessClusterAsync(o =>
        {
            o.MaxQueuedMessagesPerConnection = 64;
            o.MaxPropertyTextLength = 8000;
            o.MaxMessageBytes = 64 * 1024;
            o.RoomChangesPerSecond = 1_000_000;
            o.RoomChangeBurst = 1_000_000;
            // only the bound may cut it, not the transport giving up on a blocked write
            o.SocketSendTimeout = TimeSpan.FromMinutes(10);
        });
        // the stalled member and an honest watcher share the lobby on instance 0; the room changes come from instance 1
        await using var stalled = await StalledRoomClient.JoinAsync(cluster, "stalled", null, on: 0);
        var watcher = await TestRoomClient.ConnectAsync(cluster, "watcher", on: 0);
        await watcher.JoinLobbyAsync();
        var master = await TestRoomClient.ConnectAsync(cluster, "master", on: 1);
        var room = "listed-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True((await master.CreateAsync(room, 4, new() { ["m"] = RoomPropertyValue.Of("0") }, ["m"])).Ok);
        Assert.Equal(room, (await watcher.RoomList.NextAsync()).Single().Name);
        var dropped = cluster.Instance(0).Services.GetRequiredService<DroppedReaders>();

        // each change of the listed property goes to the lobby group; the watcher reads each batch before the next
        var padding = new string('p', 7900);
        var next = 0;
        for (var round = 0; round < 100 && dropped.Count == 0; round++)
        {
            for (var i = 0; i < 20; i++)
            {
                var set = await master.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetCustomProperties,
                    new Dictionary<string, RoomPropertyValue?> { ["m"] = RoomPropertyValue.Of((next + i).ToString(CultureInfo.InvariantCulture) + ";" + padding) });
                Assert.True(set.Ok, set.Message);
            }
            for (var i = 0; i < 20; i++)
            {
                var text = (await watcher.RoomList.NextAsync()).Single().LobbyProperties["m"].Text!;
                Assert.Equal((next + i).ToString(CultureInfo.InvariantCulture), text[..text.IndexOf(';')]);
            }
            next += 20;
        }

        Assert.Equal(1, dropped.Count);
        Assert.True((await master.SetFlagsAsync(null, false)).Ok);
        Assert.True((await watcher.RoomList.NextAsync(r => r.Single().Removed)).Single().Removed);
    }
}
