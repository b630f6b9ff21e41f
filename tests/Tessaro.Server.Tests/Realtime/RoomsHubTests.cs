/*
 * Exercises the rooms hub through real client connections: creating, finding, joining and leaving
 * rooms, the lobby list, the master role, events and properties. RoomsHubBehaviour holds the tests
 * and asks ServerAsync for the server; RoomsHubTests supplies the shared one of its fixture. The
 * tests connect players through Client, call the hub, and read what members were sent from their
 * inboxes, where a read takes the oldest unread item. Because the server is shared, tests build
 * names, keys or versions with Unique wherever rooms of another test could get in the way.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

public sealed class RoomsHubTests(RealtimeServerFixture fixture) : RoomsHubBehaviour, IClassFixture<RealtimeServerFixture>
{
    protected override Task<RealtimeTestServer> ServerAsync() => Task.FromResult(fixture.Server);
}

/// <summary>The rooms hub's behaviour, run on one server and on a cluster whose instances take the connections in turn.</summary>
public abstract class RoomsHubBehaviour
{
    protected abstract Task<RealtimeTestServer> ServerAsync();

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private static Dictionary<string, RoomPropertyValue> Key(string m) => new() { ["m"] = RoomPropertyValue.Of(m) };

    private async Task<TestRoomClient> Client(string? name = null, string version = RealtimeTestServer.Version) =>
        await TestRoomClient.ConnectAsync(await ServerAsync(), name ?? Unique("p"), version);

    /// <summary>
    /// The first row is the match. Each other row changes one thing: the value of m, the joiner's
    /// game version, or whether the creator lists m as a lobby property. In the last row the values
    /// are equal and the join still fails, since only listed properties count for matching.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer500", RealtimeTestServer.Version, true, true)]
    [InlineData("ClassicTwoPlayer2000", RealtimeTestServer.Version, true, false)]
    [InlineData("ClassicTwoPlayer500", "1.3", true, false)]
    [InlineData("ClassicTwoPlayer500", RealtimeTestServer.Version, false, false)]
    public async Task Random_join_matches_only_equal_lobby_properties_of_the_same_version(string wanted, string version, bool listed, bool matches)
    {
        var tag = Unique("");
        var creator = await Client();
        // The fp property is left out of the lobby list on purpose: it plays no part in matching,
        // yet the joiner must find it among the room's custom properties.
        var created = await creator.CreateAsync(null, 2, new() { ["m"] = RoomPropertyValue.Of("ClassicTwoPlayer500" + tag), ["fp"] = RoomPropertyValue.Of(1) }, listed ? ["m"] : []);
        Assert.True(created.Ok);

        var joiner = await Client(version: version);
        var result = await joiner.JoinRandomAsync(Key(wanted + tag));

        Assert.Equal(matches, result.Ok);
        if (matches)
        {
            Assert.Equal(created.Room!.Name, result.Room!.Name);
            Assert.Equal(RoomPropertyValue.Of(1), result.Room.CustomProperties["fp"]);
            Assert.Equal(2, result.Room.LocalActorNumber);
        }
        else
        {
            Assert.Equal(RoomErrorCodes.NoRandomMatch, result.ErrorCode);
            Assert.False(string.IsNullOrWhiteSpace(result.Message));
        }
    }

    [Fact]
    public async Task Random_join_skips_closed_hidden_and_full_rooms_and_fills_the_oldest_first()
    {
        // All five rooms carry the same key, so only their state and age can decide. The full room
        // has a single seat, which its creator takes.
        var key = Key(Unique("k"));
        string[] lobby = ["m"];
        var closed = await Client();
        await closed.CreateAsync(null, 4, key, lobby, open: false);
        var hidden = await Client();
        await hidden.CreateAsync(null, 4, key, lobby, visible: false);
        var full = await Client();
        await full.CreateAsync(null, 1, key, lobby);
        // The creations are awaited one after another, which fixes which of the two eligible rooms
        // is the older.
        var older = await Client();
        var olderRoom = (await older.CreateAsync(null, 4, key, lobby)).Room!;
        var newer = await Client();
        await newer.CreateAsync(null, 4, key, lobby);

        var joiner = await Client();
        var result = await joiner.JoinRandomAsync(key);

        Assert.True(result.Ok);
        Assert.Equal(olderRoom.Name, result.Room!.Name);
    }

    [Fact]
    public async Task Create_and_join_by_name_with_clear_failures()
    {
        var name = Unique("room");
        var a = await Client("alice" + name);
        var created = await a.CreateAsync(name, 2, new() { ["pc"] = RoomPropertyValue.Of(2000) }, ["pc"]);
        Assert.True(created.Ok);
        Assert.Equal(name, created.Room!.Name);
        Assert.Equal(1, created.Room.MasterActorNumber);
        Assert.Equal(1, created.Room.LocalActorNumber);

        // Each attempt uses a fresh client, because a connection already in a room would be
        // refused with AlreadyInRoom instead of the failure under test.
        var taken = await (await Client()).CreateAsync(name, 2);
        Assert.Equal(RoomErrorCodes.RoomNameTaken, taken.ErrorCode);
        Assert.Contains(name, taken.Message);

        var missing = await (await Client()).JoinAsync(name + "x");
        Assert.Equal((RoomErrorCodes.RoomDoesNotExist, "Room does not exist"), (missing.ErrorCode, missing.Message));

        var b = await Client("bob" + name);
        var joined = await b.JoinAsync(name);
        Assert.True(joined.Ok);
        Assert.Equal(["alice" + name, "bob" + name], joined.Room!.Players.Select(p => p.NickName));
        Assert.Equal([1, 2], joined.Room.Players.Select(p => p.ActorNumber));
        Assert.Equal(new RoomPlayerInfo(2, "bob" + name), await a.Joined.NextAsync());

        var full = await (await Client()).JoinAsync(name);
        Assert.Equal((RoomErrorCodes.RoomFull, "Room is full"), (full.ErrorCode, full.Message));

        // With two seats and two members the room would still be full, so bob leaves first; after
        // that, being closed is the only reason left to refuse a join.
        await b.LeaveAsync();
        Assert.True((await a.SetFlagsAsync(false, null)).Ok);
        var closed = await (await Client()).JoinAsync(name);
        Assert.Equal((RoomErrorCodes.RoomClosed, "Room is closed"), (closed.ErrorCode, closed.Message));
    }

    [Fact]
    public async Task A_room_without_a_name_is_named_by_the_service_and_an_emptied_room_is_gone()
    {
        var a = await Client();
        var first = (await a.CreateAsync(null)).Room!;
        Assert.False(string.IsNullOrWhiteSpace(first.Name));
        // An empty name counts as no name, just like null: the service picks one, and it differs
        // from the first.
        var second = await (await Client()).CreateAsync("");
        Assert.NotEqual(first.Name, second.Room!.Name);

        Assert.True(await a.LeaveAsync());
        // The second leave answers false rather than throwing, because the connection is no longer
        // in a room.
        Assert.False(await a.LeaveAsync());
        var gone = await (await Client()).JoinAsync(first.Name);
        Assert.Equal(RoomErrorCodes.RoomDoesNotExist, gone.ErrorCode);
        // The name is free again.
        Assert.True((await (await Client()).CreateAsync(first.Name)).Ok);
    }

    [Fact]
    public async Task One_connection_is_in_one_room_at_a_time_and_a_player_only_once_per_room()
    {
        var name = Unique("r");
        var a = await Client("same" + name);
        await a.CreateAsync(name, 4);
        // The second name is free, so the refusal can only come from the connection still being in
        // its first room.
        var again = await a.CreateAsync(name + "2", 4);
        Assert.Equal(RoomErrorCodes.AlreadyInRoom, again.ErrorCode);

        // A second connection under the same player name. Three of the four seats are free, so it
        // is the player's identity that gets it refused, not lack of space.
        var twin = await Client("same" + name);
        var twice = await twin.JoinAsync(name);
        Assert.Equal(RoomErrorCodes.AlreadyMember, twice.ErrorCode);
    }

    [Fact]
    public async Task The_lobby_lists_visible_open_rooms_and_keeps_the_list_current()
    {
        // A version of its own gives this test a private lobby. The empty lists and the Single
        // calls below depend on it, as rooms of other tests on the shared server would otherwise
        // show up.
        var version = Unique("v");
        var watcher = await Client(version: version);
        Assert.Empty(await watcher.JoinLobbyAsync());

        var a = await Client(version: version);
        var name = Unique("listed");
        await a.CreateAsync(name, 2, new() { ["m"] = RoomPropertyValue.Of("QuickTwoPlayer250"), ["bt"] = RoomPropertyValue.Of("secret") }, ["m"]);
        var added = (await watcher.RoomList.NextAsync()).Single();
        Assert.Equal((name, 1, 2, false), (added.Name, added.PlayerCount, added.MaxPlayers, added.Removed));
        // The bt property was set on the room but not listed for the lobby, so it must not appear
        // here.
        Assert.Equal(["m"], added.LobbyProperties.Keys);

        var b = await Client(version: version);
        await b.JoinAsync(name);
        var grown = (await watcher.RoomList.NextAsync()).Single();
        Assert.Equal(2, grown.PlayerCount);
        // The revision rises with the change, here the player count going from 1 to 2, which lets
        // a client tell a newer entry from an older one.
        Assert.True(grown.Revision > added.Revision);

        var late = await Client(version: version);
        var snapshot = await late.JoinLobbyAsync();
        Assert.Equal(2, snapshot.Single().PlayerCount);

        // Hiding the room reaches the watcher as an entry marked Removed, not as an entry with a
        // changed flag.
        await a.SetFlagsAsync(null, false);
        Assert.True((await watcher.RoomList.NextAsync()).Single().Removed);

        // Invisible, closed and unlisted rooms never show up for a newcomer.
        await (await Client(version: version)).CreateAsync(Unique("closed"), 2, open: false);
        Assert.Empty(await (await Client(version: version)).JoinLobbyAsync());
        Assert.Empty(await watcher.RoomList.DrainAsync());
    }

    [Fact]
    public async Task Joining_a_room_leaves_the_lobby()
    {
        var version = Unique("v");
        var a = await Client(version: version);
        await a.JoinLobbyAsync();
        await a.CreateAsync(Unique("mine"));
        await (await Client(version: version)).CreateAsync(Unique("other"));
        // Creating the room took this connection out of the lobby, so neither its own room nor the
        // other player's may have been announced to it. The drain ends after a short quiet period,
        // since absence can only be shown by waiting.
        Assert.Empty(await a.RoomList.DrainAsync());
    }

    [Fact]
    public async Task A_connection_in_a_room_cannot_join_the_lobby()
    {
        var a = await Client();
        await a.CreateAsync(Unique("lobby-test"));
        // This refusal arrives as a HubException, unlike create and join, which answer with a
        // result that carries an error code.
        var error = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(a.JoinLobbyAsync);
        Assert.Contains("Leave the room", error.Message);
    }

    [Fact]
    public async Task The_earliest_member_still_present_is_master_and_others_are_told_when_it_changes()
    {
        var name = Unique("m");
        var a = await Client();
        var b = await Client();
        var c = await Client();
        await a.CreateAsync(name, 4);
        await b.JoinAsync(name);
        await c.JoinAsync(name);

        await a.LeaveAsync();
        // Members are numbered in order of joining, so a, b and c are 1, 2 and 3. When 1 leaves, 2
        // is the earliest one present and both remaining members are told.
        Assert.Equal(new MasterClientChange(2), await b.Master.NextAsync());
        Assert.Equal(new MasterClientChange(2), await c.Master.NextAsync());
        Assert.Equal(1, (await c.Left.NextAsync()).ActorNumber);

        // A non-master leaving changes nothing about the master.
        var d = await Client();
        var joined = await d.JoinAsync(name);
        Assert.Equal(2, joined.Room!.MasterActorNumber);
        // The newcomer gets 4 although 1 is free again: actor numbers are not reused within a
        // room, which keeps the order of joining readable from them.
        Assert.Equal(4, joined.Room.LocalActorNumber);
        await c.LeaveAsync();
        // The predicate is needed because the departure of actor 1 is still unread in this inbox.
        // Waiting for actor 3 also makes sure the departure has been handled before the master
        // inbox is checked for silence.
        await b.Left.NextAsync(p => p.ActorNumber == 3);
        Assert.Empty(await b.Master.DrainAsync());
    }

    [Fact]
    public async Task Events_reach_every_other_member_in_order_with_the_sender_actor()
    {
        var name = Unique("ev");
        var a = await Client();
        var b = await Client();
        var c = await Client();
        await a.CreateAsync(name, 4);
        await b.JoinAsync(name);
        await c.JoinAsync(name);

        const int count = 100;
        // Each receiver should end up with 102 events: the integers 0 to 99, one event without
        // payload and one with text. As each raise is awaited before the next, the sending order
        // is fixed, and reading an inbox front to back checks it.
        for (var i = 0; i < count; i++) await a.RaiseAsync(172, i);
        await a.RaiseAsync(174);
        await a.RaiseAsync(175, "hello;D;alice");

        foreach (var receiver in new[] { b, c })
        {
            for (var i = 0; i < count; i++)
                Assert.Equal(new RoomEvent(172, RoomEventKind.Int, i, null, 1), await receiver.Events.NextAsync());
            Assert.Equal(new RoomEvent(174, RoomEventKind.None, 0, null, 1), await receiver.Events.NextAsync());
            Assert.Equal(new RoomEvent(175, RoomEventKind.Text, 0, "hello;D;alice", 1), await receiver.Events.NextAsync());
        }
        // The sender gets no echo of its own events.
        Assert.Empty(await a.Events.DrainAsync());

        // Later joiners see nothing from before.
        var d = await Client();
        await d.JoinAsync(name);
        await b.RaiseAsync(179, 0);
        // The first event the newcomer reads must be the one b sent after the join; had any of the
        // 102 earlier events been replayed, the sender would be 1.
        Assert.Equal(2, (await d.Events.NextAsync()).SenderActorNumber);
    }

    [Fact]
    public async Task Two_senders_each_keep_their_own_order()
    {
        var name = Unique("two");
        var a = await Client();
        var b = await Client();
        var c = await Client();
        await a.CreateAsync(name, 4);
        await b.JoinAsync(name);
        await c.JoinAsync(name);

        // Both loops run at the same time, so how the two streams interleave is left open; within
        // a loop each raise waits for the one before.
        var sends = Task.WhenAll(
            Task.Run(async () => { for (var i = 0; i < 100; i++) await a.RaiseAsync(50, i.ToString()); }),
            Task.Run(async () => { for (var i = 0; i < 100; i++) await b.RaiseAsync(50, i.ToString()); }));
        await sends;

        // Holds the next number expected from each actor. If c reads 0 from actor 1, 0 from actor
        // 2 and then 1 from actor 1, the entries become 2 and 1. A lost, repeated or swapped event
        // breaks the comparison for its sender.
        var next = new Dictionary<int, int> { [1] = 0, [2] = 0 };
        for (var k = 0; k < 200; k++)
        {
            var e = await c.Events.NextAsync();
            Assert.Equal(next[e.SenderActorNumber]++.ToString(), e.Text);
        }
    }

    [Fact]
    public async Task Joined_and_left_notifications_go_to_the_others()
    {
        var name = Unique("jl");
        var a = await Client("ann" + name);
        await a.CreateAsync(name, 3);
        var b = await Client("ben" + name);
        await b.JoinAsync(name);
        Assert.Equal(new RoomPlayerInfo(2, "ben" + name), await a.Joined.NextAsync());

        // Stops the connection without calling leave first; the others must still be told, just as
        // after a proper leave.
        await b.Connection.StopAsync();
        Assert.Equal(new RoomPlayerInfo(2, "ben" + name), await a.Left.NextAsync());
        // The joiner is not notified of its own arrival.
        Assert.Empty(await b.Joined.DrainAsync(0.1));
    }

    [Fact]
    public async Task Setting_flags_by_the_master_tells_members_and_a_closed_room_drops_out_of_random_matching()
    {
        var key = Key(Unique("k"));
        var a = await Client();
        var b = await Client();
        var room = (await a.CreateAsync(null, 4, key, ["m"])).Room!;
        await b.JoinAsync(room.Name);

        // only the master may close or hide the room
        var refused = await b.SetFlagsAsync(false, false);
        Assert.False(refused.Ok);
        Assert.Contains("master", refused.Message);
        // The refused call must leave no trace: not even the master sees an update.
        Assert.Empty(await a.Properties.DrainAsync());

        Assert.True((await a.SetFlagsAsync(false, false)).Ok);
        var update = await b.Properties.NextAsync();
        Assert.False(update.IsOpen);
        Assert.False(update.IsVisible);
        // The update carries the custom properties along with the flags, although only the flags
        // changed.
        Assert.Equal(key["m"], update.CustomProperties["m"]);
        // The master receives the update for its own change as well.
        await a.Properties.NextAsync();

        Assert.False((await (await Client()).JoinRandomAsync(key)).Ok);
        Assert.Equal(RoomErrorCodes.NotInRoom, (await (await Client()).SetFlagsAsync(true, true)).ErrorCode);
    }

    [Fact]
    public async Task Custom_properties_can_change_and_random_matching_follows_them()
    {
        var tag = Unique("k");
        var a = await Client();
        await a.CreateAsync(null, 4, Key(tag + "old"), ["m"]);
        // Calls the hub method directly on the connection, with a dictionary whose values may be
        // null as the parameter expects.
        var set = await a.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetCustomProperties,
            new Dictionary<string, RoomPropertyValue?> { ["m"] = RoomPropertyValue.Of(tag + "new") });
        Assert.True(set.Ok);
        Assert.Equal(RoomPropertyValue.Of(tag + "new"), (await a.Properties.NextAsync()).CustomProperties["m"]);
        // Three seats are free, so the old key fails only because the value it asks for is gone;
        // the same room is then found under the new one.
        Assert.False((await (await Client()).JoinRandomAsync(Key(tag + "old"))).Ok);
        Assert.True((await (await Client()).JoinRandomAsync(Key(tag + "new"))).Ok);
    }

    [Fact]
    public async Task Racing_for_the_last_seat_never_overfills_a_room()
    {
        // Several rounds, because a race may happen to turn out well once; each round has a new
        // room and new players.
        for (var round = 0; round < 5; round++)
        {
            var name = Unique("race");
            var key = Key(name);
            var owner = await Client();
            await owner.CreateAsync(name, 3, key, ["m"]);
            // Owner and this player take two of the three seats, which leaves exactly one for the
            // twelve racers.
            await (await Client()).JoinAsync(name);
            // The racers are connected beforehand, so that their joins overlap instead of being
            // spread out by the time connecting takes.
            var racers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Client()));

            // Even racers join by name and odd ones by random matching, so both ways in compete
            // for the same seat.
            var results = await Task.WhenAll(racers.Select((r, i) => i % 2 == 0 ? r.JoinAsync(name) : r.JoinRandomAsync(key)));

            Assert.Single(results, r => r.Ok);
            // Losers may see either code: a join by name finds the room full, while random
            // matching finds no room with space.
            Assert.All(results.Where(r => !r.Ok), r => Assert.Contains(r.ErrorCode, new[] { RoomErrorCodes.RoomFull, RoomErrorCodes.NoRandomMatch }));
            Assert.Equal(3, results.Single(r => r.Ok).Room!.Players.Length);
        }
    }
}
