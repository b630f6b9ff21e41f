/*
 * Checks how public tables bring players together and fill empty seats with bots. Devices in one
 * LobbyWorld choose a table, time is stepped, and the tests compare room, seats and coins across
 * the devices. Timings follow from the last arrival: the room closes after 5 s, and the bots start
 * to come about 3 s later.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Matchmaking;

public class MatchmakingTests
{
    [Theory]
    [InlineData(2, MyGameMode.Classic, 0)]
    [InlineData(4, MyGameMode.Quick, 2)]
    public void Players_choosing_the_same_table_meet_and_play_one_match(int seats, MyGameMode mode, int stakeIndex)
    {
        using var w = new LobbyWorld();
        var clients = Enumerable.Range(0, seats).Select(i => w.Add("P" + i)).ToList();
        foreach (var c in clients)
        {
            c.PlayTable(mode, seats, stakeIndex);
            // A few frames between taps stagger the requests, so the players arrive one after
            // another.
            w.Step(3);
        }
        Assert.True(w.RunUntil(() => clients.All(c => c.InMatch), 10));
        var room = clients[0].Rooms!.CurrentRoom!;
        Assert.All(clients, c => Assert.Equal(room.Name, c.Rooms!.CurrentRoom!.Name));
        // Once the match is on, the room must be both closed and hidden, so no further search can
        // end up in it.
        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
        Assert.Equal(Matchmaker.MatchingKey(mode, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, StaticStrings.bidValues[stakeIndex]),
            room.CustomProperties["m"]);
        // No bots: every seat is a player, the same seats in the same order everywhere.
        var seatIds = clients[0].Gui!.playerObjects.Select(p => p.id).ToArray();
        // The ids P0 to P3 sort in the order the clients were added, so this checks the seating
        // order as well as who is present.
        Assert.Equal(clients.Select(c => c.Id).Order(StringComparer.Ordinal), seatIds);
        Assert.All(clients, c => Assert.Equal(seatIds, c.Gui!.playerObjects.Select(p => p.id)));
        // First player and bot dice must agree on all devices, or each would play a different
        // match.
        Assert.All(clients, c => Assert.Equal(clients[0].Gm.firstPlayerInGame, c.Gm.firstPlayerInGame));
        Assert.All(clients, c => Assert.Equal(clients[0].Gm.botDiceValues, c.Gm.botDiceValues));
        // The stake is taken once.
        Assert.All(clients, c => Assert.Equal(25000 - StaticStrings.bidValues[stakeIndex], c.Coins));
    }

    [Fact]
    public void Different_stakes_never_meet_and_each_gets_a_bot()
    {
        using var w = new LobbyWorld();
        var a = w.Add("A");
        var b = w.Add("B");
        a.PlayTable(MyGameMode.Classic, 2, 0);
        w.Step(3);
        b.PlayTable(MyGameMode.Classic, 2, 1);
        // 20 s covers the 5 s wait, the 3 s pause after it and the arrival of the bot.
        Assert.True(w.RunUntil(() => a.InMatch && b.InMatch, 20));
        Assert.NotEqual(a.Rooms!.CurrentRoom!.Name, b.Rooms!.CurrentRoom!.Name);
        // Sorted by character code, where capital letters come before the underscore, so the bot
        // is last whichever seat it holds.
        Assert.Equal(["A", "_BOT0"], a.Gui!.playerObjects.Select(p => p.id).Order(StringComparer.Ordinal));
        Assert.Equal(["B", "_BOT0"], b.Gui!.playerObjects.Select(p => p.id).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_lone_player_waits_then_gets_bots_one_after_another()
    {
        using var w = new LobbyWorld();
        var a = w.Add("A");
        a.PlayTable(MyGameMode.Classic, 4, 0);
        w.Seconds(1);
        Assert.True(a.Rooms!.InRoom);
        Assert.Contains("bots join in", a.Status);
        // About 4.5 s have now passed in all, just short of the 5 s at which the room closes.
        w.Seconds(3.5f);
        Assert.All(a.Shown(), Assert.Null);
        Assert.True(a.Rooms.CurrentRoom!.IsOpen);
        // 5 s after the arrival the room closes; 3 s later the bots come, about a second apart.
        w.Seconds(1);
        Assert.False(a.Rooms.CurrentRoom!.IsOpen);
        // About 8.7 s in all: the first bot comes at about 8 s and the third at about 10 s, so the
        // first place is filled and the last still empty.
        w.Seconds(3.2f);
        Assert.Equal("_BOT0", a.Shown()[0]);
        Assert.Null(a.Shown()[2]);
        // About 11.2 s in all, enough for all three bots.
        w.Seconds(2.5f);
        Assert.Equal(new string?[] { "_BOT0", "_BOT1", "_BOT2" }, a.Shown());
        Assert.True(w.RunUntil(() => a.InMatch, 5));
        Assert.Equal(4, a.Gui!.playerObjects.Count);
    }

    [Fact]
    public void Four_seats_with_two_players_get_the_same_bots_on_both_devices()
    {
        using var w = new LobbyWorld();
        var a = w.Add("A");
        var b = w.Add("B");
        a.PlayTable(MyGameMode.Master, 4, 0);
        w.Seconds(4);
        // Arriving 4 s in puts the bots off by another 5 s from this arrival.
        b.PlayTable(MyGameMode.Master, 4, 0);
        // 8.5 s after A's arrival but only 4.5 s after B's. With a wait counted from A the room
        // would have closed at 5 s, so an open room shows that the wait began again.
        w.Seconds(4.5f);
        Assert.True(a.Rooms!.CurrentRoom!.IsOpen);
        Assert.True(w.RunUntil(() => a.InMatch && b.InMatch, 15));
        var ids = a.Gui!.playerObjects.Select(p => p.id).ToArray();
        // B holds A's opponent slot 0, so the bots take their numbers from the free slots 1 and 2.
        Assert.Equal(["A", "B", "_BOT1", "_BOT2"], ids);
        Assert.Equal(ids, b.Gui!.playerObjects.Select(p => p.id));
    }

    [Fact]
    public void When_the_master_leaves_the_lobby_the_new_master_calls_for_the_bots()
    {
        using var w = new LobbyWorld();
        var a = w.Add("A");
        var b = w.Add("B");
        a.PlayTable(MyGameMode.Classic, 4, 0);
        w.Step(5);
        b.PlayTable(MyGameMode.Classic, 4, 0);
        // Both devices must know of each other before A leaves; otherwise the test would not
        // exercise a handover.
        Assert.True(w.RunUntil(() => a.Gm.currentPlayersCount == 2 && b.Gm.currentPlayersCount == 2, 3));
        Assert.False(b.Rooms!.IsMasterClient);
        a.Lobby!.cancelMatching();
        Assert.True(w.RunUntil(() => b.Rooms.IsMasterClient, 2));
        w.Step(2);
        // B has been made master and must now have a bot countdown of its own, since A's went with
        // A.
        Assert.NotNull(b.Matchmaking.BotsDueIn);
        Assert.True(w.RunUntil(() => b.InMatch, 15));
        // A's place became free again, so three bots are needed and their numbers start at 0.
        Assert.Equal(["B", "_BOT0", "_BOT1", "_BOT2"], b.Gui!.playerObjects.Select(p => p.id));
        Assert.False(a.InMatch);
    }

    [Fact]
    public void Bots_take_the_ids_the_master_names_when_a_leaver_freed_a_middle_slot()
    {
        using var w = new LobbyWorld();
        var a = w.Add("A");
        var b = w.Add("B");
        var c = w.Add("C");
        foreach (var x in new[] { a, b, c })
        {
            x.PlayTable(MyGameMode.Classic, 4, 0);
            w.Step(10);
        }
        // The departure below has to free a slot on devices that have already seated all three
        // players.
        Assert.True(w.RunUntil(() => a.Gm.currentPlayersCount == 3 && c.Gm.currentPlayersCount == 3, 3));
        // B leaves: A's free slots are 0 and 2, C's are 1 and 2.
        b.Lobby!.cancelMatching();
        Assert.True(w.RunUntil(() => a.Gm.currentPlayersCount == 2 && c.Gm.currentPlayersCount == 2, 3));
        Assert.True(w.RunUntil(() => a.InMatch && c.InMatch, 20));
        var ids = a.Gui!.playerObjects.Select(p => p.id).ToArray();
        // The free slots differ between the two devices, so equal lists show that C took the ids
        // it was given rather than numbering the bots from its own slots.
        Assert.Equal(ids, c.Gui!.playerObjects.Select(p => p.id));
        Assert.Equal(4, ids.Length);
        Assert.False(b.InMatch);
    }
}
