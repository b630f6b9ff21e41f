/*
 * Runs room operations with clients spread over the instances of a fresh cluster and compares what
 * each client is told. Client connects a player straight to one instance with a token from the
 * fixture, so no account is needed. One test follows a public room from matchmaking through events
 * to a change of master, the other a hidden room that is reached by name alone. Room names and
 * match keys are made unique by Unique.
 */
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>Rooms across three instances behave as on one: matchmaking, join by name, actor numbers, master, order.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterRoomsTests(ClusterFixture fixture)
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private Task<TestRoomClient> Client(Uri instance, string? player = null)
    {
        var p = player ?? Unique("p");
        return TestRoomClient.ConnectAsync(instance, fixture.Token(p), p);
    }

    [Fact]
    public async Task Four_players_on_different_instances_meet_by_matchmaking_and_see_one_room()
    {
        using var cluster = await fixture.StartClusterAsync(3);
        var key = new Dictionary<string, RoomPropertyValue> { ["m"] = RoomPropertyValue.Of(Unique("table")) };
        var players = new List<TestRoomClient>();
        // With i % 3 the players land on instances 0, 1, 2 and 0, so the first and last share an
        // instance and the others are apart.
        for (var i = 0; i < 4; i++) players.Add(await Client(cluster[i % 3].BaseAddress));

        // The key is new, so nothing can match yet; this shows the later joins find the room
        // created below and no other.
        var first = await players[0].JoinRandomAsync(key, 4);
        Assert.Equal(RoomErrorCodes.NoRandomMatch, first.ErrorCode);
        var created = await players[0].CreateAsync(null, 4, key, ["m"]);
        Assert.True(created.Ok, created.Message);
        var joined = new List<RoomOperationResult>();
        // Joined one after the other, which fixes the actor numbers at 2, 3 and 4; parallel joins
        // could take them in any order.
        for (var i = 1; i < 4; i++)
        {
            var r = await players[i].JoinRandomAsync(key, 4);
            Assert.True(r.Ok, r.Message);
            joined.Add(r);
        }

        Assert.All(joined, r => Assert.Equal(created.Room!.Name, r.Room!.Name));
        Assert.Equal([2, 3, 4], joined.Select(r => r.Room!.LocalActorNumber));
        Assert.All(joined, r => Assert.Equal(1, r.Room!.MasterActorNumber));
        Assert.Equal(4, joined[^1].Room!.Players.Length);
        // The creator on instance 0 hears of each joiner, in join order, whichever instance it came through.
        for (var actor = 2; actor <= 4; actor++) Assert.Equal(actor, (await players[0].Joined.NextAsync()).ActorNumber);

        // Per-sender order holds across instances: each receiver sees every sender's events in the order sent.
        for (var n = 0; n < 20; n++)
            foreach (var p in players) await p.RaiseAsync(50, n);
        foreach (var receiver in players)
        {
            var seen = new Dictionary<int, List<int>>();
            // Each player raises 20 events and does not get its own back, so a receiver waits for
            // 3 * 20 = 60. They are sorted by sender because only the order within one sender is
            // checked, not how the senders interleave.
            for (var k = 0; k < 60; k++)
            {
                var e = await receiver.Events.NextAsync();
                (seen.TryGetValue(e.SenderActorNumber, out var list) ? list : seen[e.SenderActorNumber] = []).Add(e.IntValue);
            }
            Assert.Equal(3, seen.Count);
            Assert.All(seen.Values, list => Assert.Equal(Enumerable.Range(0, 20), list));
        }

        // The master leaves: the next in join order becomes master for everyone, on every instance.
        Assert.True(await players[0].LeaveAsync());
        foreach (var p in players.Skip(1))
        {
            // Actor 1 is the creator who just left; actor 2, the earliest joiner still there,
            // takes over.
            Assert.Equal(1, (await p.Left.NextAsync()).ActorNumber);
            Assert.Equal(2, (await p.Master.NextAsync()).MasterActorNumber);
        }
    }

    [Fact]
    public async Task A_private_room_made_on_one_instance_is_joined_by_its_code_on_another_and_its_properties_follow()
    {
        using var cluster = await fixture.StartClusterAsync(3);
        var host = await Client(cluster[0].BaseAddress);
        var code = Unique("code");
        // Two seats and visible: false: the room stays out of the lobby list and random matching,
        // yet a join by name works until the guest takes the second seat.
        var created = await host.CreateAsync(code, 2, new() { ["bet"] = RoomPropertyValue.Of(500) }, [], visible: false);
        Assert.True(created.Ok, created.Message);

        var lobbyWatcher = await Client(cluster[2].BaseAddress);
        Assert.DoesNotContain(await lobbyWatcher.JoinLobbyAsync(), r => r.Name == code);
        var stranger = await Client(cluster[2].BaseAddress);
        Assert.Equal(RoomErrorCodes.NoRandomMatch, (await stranger.JoinRandomAsync(null, 2)).ErrorCode);

        var guest = await Client(cluster[1].BaseAddress);
        var joined = await guest.JoinAsync(code);
        Assert.True(joined.Ok, joined.Message);
        Assert.Equal(RoomPropertyValue.Of(500), joined.Room!.CustomProperties["bet"]);
        Assert.Equal(2, joined.Room.LocalActorNumber);
        // The stranger is still outside any room after the failed random join, so both refusals
        // come from the room itself: full for a join, name taken for a create.
        Assert.Equal(RoomErrorCodes.RoomFull, (await stranger.JoinAsync(code)).ErrorCode);
        Assert.Equal(RoomErrorCodes.RoomNameTaken, (await stranger.CreateAsync(code)).ErrorCode);

        // only the master closes it
        Assert.False((await guest.SetFlagsAsync(false, null)).Ok);
        Assert.True((await host.SetFlagsAsync(false, null)).Ok);
        Assert.False((await guest.Properties.NextAsync()).IsOpen);
    }
}
