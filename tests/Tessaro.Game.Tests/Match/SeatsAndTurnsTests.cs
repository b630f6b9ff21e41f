/*
 * Covers how a match seats its players, what it charges and offers as prizes, when the first turn
 * begins and which room events may change it. Two numberings run through the tests: a seat is an
 * index into playerObjects and is the same on all devices, while a slot is a place on the screen,
 * with the local player in slot 0. The tests deliver events through the recorded room, often under
 * a chosen sender, and then check the current seat. Tests about the wait for readiness start with
 * allReady false and raise the counter themselves or through an event.
 */
using Tessaro.Game.Online;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Tests.Match;

public class SeatsAndTurnsTests
{
    /// <summary>
    /// The first device's order is kept and the second is compared with it. The two get their
    /// opponents in different lists, [_BOT0, A3] and [B7, _BOT0], so the shared order cannot come
    /// from the list alone.
    /// </summary>
    [Fact]
    public void Every_device_orders_the_seats_alike_and_shows_its_own_player_in_slot_0()
    {
        string[] all = ["B7", "_BOT0", "A3"];
        string[]? order = null;
        foreach (var me in new[] { "B7", "A3" })
        {
            using var f = MatchFixture.Start(me, all.Where(id => id != me).Cast<string?>().ToArray(), type: MyGameType.Private);
            var ids = f.Gui.playerObjects.Select(p => p.id).ToArray();
            order ??= ids;
            Assert.Equal(order, ids);
            Assert.Equal(0, f.Slot(f.Gui.myIndex));
            Assert.Equal(me, f.Gui.playerObjects[f.Gui.myIndex].id);
            Assert.Equal(f.Gui.myIndex, f.Gm.myPlayerIndex);
            Assert.True(f.Gui.playerObjects[f.SeatOf("_BOT0")].isBot);
        }
        Assert.Equal(3, order!.Length);
    }

    [Fact]
    public void Four_players_with_local_seat_2_fill_slots_2_3_0_1()
    {
        using var f = MatchFixture.Start("C", ["A", "B", "D"]);
        Assert.Equal(2, f.Gui.myIndex);
        // Slot is seat minus local seat, wrapped at four: with C in seat 2, seat 0 gives (0 - 2 +
        // 4) % 4 = 2 and seat 3 gives 1.
        Assert.Equal([2, 3, 0, 1], f.Gui.SeatSlots);
        // Picture, timer, chat bubble and name of a seat must all come from the same slot, or a
        // player's turn would be shown beside somebody else.
        for (var s = 0; s < 4; s++)
        {
            var seat = f.Gui.playerObjects[s];
            Assert.Same(f.Gui.Players[f.Slot(s)], seat.AvatarObject);
            Assert.Same(f.Gui.PlayersTimers[f.Slot(s)], seat.timer);
            Assert.Same(f.Gui.PlayersChatBubbles[f.Slot(s)], seat.ChatBubble);
            Assert.Equal(seat.name, f.Gui.Frame(seat)!.Name!.Text);
        }
    }

    [Fact]
    public void Two_players_sit_on_the_diagonal_and_slots_1_and_3_are_hidden()
    {
        using var f = MatchFixture.Start("B", ["A"], type: MyGameType.TwoPlayer);
        var opponent = f.Gui.playerObjects[f.SeatOf("A")];
        // With two players the opponent goes to slot 2, opposite the local player, and not to slot
        // 1.
        Assert.Equal(2, f.Slot(f.SeatOf("A")));
        Assert.Same(f.Gui.Players[2], opponent.AvatarObject);
        Assert.False(f.Gui.Players[1].ActiveSelf);
        Assert.False(f.Gui.Players[3].ActiveSelf);
        Assert.True(f.Gui.Players[2].ActiveSelf);
    }

    [Fact]
    public void An_empty_slot_between_two_opponents_does_not_shift_names()
    {
        // Z stands at index 2 of the opponents but gets no seat for the gap before it, so a name
        // looked up by seat number instead of slot would be wrong.
        using var f = MatchFixture.Start("M", ["A", null, "Z"], type: MyGameType.Private);
        Assert.Equal(3, f.Gui.playerObjects.Count);
        foreach (var seat in f.Gui.playerObjects.Where(p => p.id != "M"))
            Assert.Equal("Name " + seat.id, seat.name);
    }

    [Fact]
    public void A_repeated_id_gets_one_seat()
    {
        // The list repeats A and also holds the local id; both repeats collapse, which leaves two
        // seats.
        using var f = MatchFixture.Start("M", ["A", "A", "M"], type: MyGameType.Private);
        Assert.Equal(["A", "M"], f.Gui.playerObjects.Select(p => p.id).Order());
    }

    /// <summary>
    /// In each row the prizes add up to all the stakes: four seats at 500 make 2000, paid as 1500
    /// and 500. Second place gets its stake back from three seats on.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 1000, 0)]
    [InlineData(3, 500, 1000, 500)]
    [InlineData(4, 500, 1500, 500)]
    [InlineData(1, 500, 500, 0)]
    public void Prizes_follow_the_seat_count(int seats, int stake, int first, int second)
        => Assert.Equal((first, second), GameGUIController.Prizes(seats, stake));

    [Fact]
    public void Two_seats_hide_the_second_prize_and_move_the_first_to_its_place()
    {
        using var f = MatchFixture.Start("B", ["A"], type: MyGameType.TwoPlayer, stake: 500);
        Assert.Equal("1000", f.Gui.firstPrizeText!.Text);
        Assert.False(f.Gui.SecondPrizeObject!.ActiveSelf);
        // The single prize takes the position of the hidden one, so no gap is left in the display.
        Assert.Equal(f.Gui.SecondPrizeObject.Position, f.Gui.firstPrizeObject!.Position);
    }

    [Fact]
    public void Four_seats_show_both_prizes()
    {
        using var f = MatchFixture.Start("B", ["A", "C", "D"], stake: 500);
        Assert.Equal("1500", f.Gui.firstPrizeText!.Text);
        Assert.Equal("500", f.Gui.secondPrizeText!.Text);
        Assert.True(f.Gui.SecondPrizeObject!.ActiveSelf);
    }

    [Fact]
    public void The_stake_is_taken_and_the_match_counted_at_start()
    {
        using var f = MatchFixture.Start("B", ["A"], type: MyGameType.TwoPlayer, stake: 2000);
        // The profile starts with 25000 coins, and 25000 - 2000 = 23000.
        Assert.Equal("23000", f.Profile.Data[MyPlayerData.CoinsKey]);
        Assert.Equal("1", f.Profile.Data[MyPlayerData.GamesPlayedKey]);
        Assert.Single(f.Room!.RaisedWith((byte)EnumRoom.ReadyToPlay));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Slot_colours_are_the_shifted_list_and_the_board_turns_to_match(int seed, int _)
    {
        using var f = MatchFixture.Start("B", ["A"], type: MyGameType.TwoPlayer, seed: seed);
        var g = f.Gui;
        Color[] order = [g.colorYellow, g.colorGreen, g.colorRed, g.colorBlue];
        // C# keeps the sign in a remainder, so 4 is added before the second one: for k = 0 and a
        // turn of 1, -1 becomes 3 and the slot is blue.
        for (var k = 0; k < 4; k++) Assert.Equal(order[((k - g.BoardTurn) % 4 + 4) % 4], g.SlotColors[k]);
        // Each turn of the board is a quarter, 90 degrees, and has to match the shift of the
        // colours.
        if (g.ludoBoard is not null) Assert.Equal(90f * g.BoardTurn, g.ludoBoard.Rotation);
    }

    [Fact]
    public void A_turn_end_from_a_seat_that_is_not_current_is_ignored()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 2);
        f.WaitForFirstTurn();
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        // The content is the seat whose turn ends, not the next one. B names its own seat 1, but
        // seat 2 is playing, so nothing moves.
        f.Room!.DeliverFrom("B", (byte)EnumRoom.NextPlayerTurn, 1);
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        // Text where a seat number is expected, from a sender the room does not list, is ignored
        // as well.
        f.Room.Deliver((byte)EnumRoom.NextPlayerTurn, "two");
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        // C holds seat 2 and ends its own turn, so seat 3 follows and the timer moves with it.
        f.Room.DeliverFrom("C", (byte)EnumRoom.NextPlayerTurn, 2);
        Assert.Equal(3, f.Gui.currentPlayerIndex);
        Assert.Same(f.Gui.playerObjects[3], f.Gm.currentPlayer);
        Assert.True(f.Gui.playerObjects[3].timer!.ActiveSelf);
        Assert.False(f.Gui.playerObjects[2].timer!.ActiveSelf);
    }

    [Fact]
    public void The_first_turn_waits_until_every_seat_is_ready()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], allReady: false);
        f.Host.Advance(1f);
        Assert.False(f.Gui.AllPlayersReady);
        Assert.True(f.Gui.WaitingObject!.ActiveSelf);
        Assert.All(f.Gui.playerObjects, p => Assert.False(p.timer!.ActiveSelf));
        // Stands for the ready events of the three opponents, added to what is already counted.
        f.Gm.readyPlayersCount += 3;
        f.WaitForFirstTurn();
        Assert.False(f.Gui.WaitingObject.ActiveSelf);
        Assert.True(f.Gui.playerObjects[f.Gui.currentPlayerIndex].timer!.ActiveSelf);
    }

    [Fact]
    public void A_player_missing_at_the_start_is_counted_once_and_the_present_ones_are_still_awaited()
    {
        // D is not in the room, so the match must not wait for it, but it must not be counted
        // twice either: one ready event is too few here, and the second, for C, starts the match.
        using var f = MatchFixture.Start("A", ["B", "C", "D"], absent: ["D"], allReady: false);
        Assert.False(f.Frame(f.SeatOf("D")).Active);
        // B's ready event arrives; C's device has not started its match scene yet.
        f.Gm.readyPlayersCount++;
        f.Host.Advance(1f);
        Assert.False(f.Gui.AllPlayersReady);
        f.Gm.readyPlayersCount++;
        f.WaitForFirstTurn();
    }

    [Fact]
    public void A_turn_end_that_arrives_during_the_wait_starts_the_next_turn_once()
    {
        using var f = MatchFixture.Start("A", ["B", "_BOT0", "_BOT1"], firstPlayer: 1, allReady: false);
        var starts = new List<int>();
        // Subscribed after Start, so the list holds only turns that begin from here on.
        f.Gui.TurnStarted += starts.Add;
        Assert.Equal("B", f.Gui.playerObjects[1].id);
        f.Host.Advance(0.5f);
        // B's device is evidently playing already, so its turn end closes the wait and seat 2
        // begins.
        f.Room!.DeliverFrom("B", (byte)EnumRoom.NextPlayerTurn, 1);
        Assert.True(f.Gui.AllPlayersReady);
        Assert.False(f.Gui.WaitingObject!.ActiveSelf);
        // B's ready event arrives late.
        f.Gm.readyPlayersCount++;
        // The late ready event must not start a turn again; a second entry in the list would show
        // that.
        f.Host.Advance(0.5f);
        Assert.Equal([2], starts);
    }

    [Fact]
    public void A_private_match_of_three_starts_once_two_are_ready()
    {
        using var f = MatchFixture.Start("A", ["B", "C"], type: MyGameType.Private, allReady: false);
        // A private match needs only two ready players, even with three seated.
        Assert.Equal(2, f.Gui.requiredToStart);
        f.Gm.readyPlayersCount = 2;
        f.WaitForFirstTurn();
    }

    [Fact]
    public void The_ready_counter_counts_ready_events_from_others()
    {
        // The matchmaker is created before the scene loads, so it is present when the ready event
        // is delivered. The event brings the count to 2: the local player and B.
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, allReady: false,
            beforeStart: fx => Matchmaker.Of(fx.Engine));
        f.Room!.Deliver((byte)EnumRoom.ReadyToPlay, 0);
        f.WaitForFirstTurn();
        Assert.Equal(2, f.Gm.readyPlayersCount);
    }

    [Fact]
    public void A_stray_local_turn_end_during_another_humans_turn_changes_nothing()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 1);
        f.WaitForFirstTurn();
        // The local player is seat 0 while B in seat 1 has the turn, so the call must neither move
        // the turn nor tell the room.
        f.Gui.SendFinishTurn();
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Empty(f.Room!.RaisedWith((byte)EnumRoom.NextPlayerTurn));
    }

    /// <summary>
    /// Payloads that are null, of the wrong type, outside the four seats, lacking fields or too
    /// large for a 32-bit number, and one event with code 200.
    /// </summary>
    public static TheoryData<byte, object?> OddEvents() => new()
    {
        { (byte)EnumRoom.NextPlayerTurn, null },
        { (byte)EnumRoom.NextPlayerTurn, -1 },
        { (byte)EnumRoom.NextPlayerTurn, 99 },
        { (byte)EnumRoom.NextPlayerTurn, "" },
        { (byte)EnumRoom.FinishedGame, null },
        { (byte)EnumRoom.FinishedGame, 3 },
        { (byte)EnumRoom.FinishedGame, "" },
        { (byte)EnumRoom.SendChatMessage, null },
        { (byte)EnumRoom.SendChatEmojiMessage, ";;;" },
        { (byte)EnumRoom.SendChatEmojiMessage, "99999999999999;B" },
        { (byte)EnumRoom.AddFriend, ";;" },
        { (byte)EnumRoom.AddFriend, 7 },
        { 200, "x" },
    };

    /// <summary>
    /// Each payload names B, as seat 1 or by id, so it is valid only when B is the sender.
    /// </summary>
    public static TheoryData<byte, object?> EventsSpeakingForB() => new()
    {
        { (byte)EnumRoom.NextPlayerTurn, 1 },
        { (byte)EnumRoom.FinishedGame, "B" },
        { (byte)EnumRoom.SendChatMessage, "hi;B" },
        { (byte)EnumRoom.SendChatEmojiMessage, "3;B" },
        { (byte)EnumRoom.AddFriend, "B;Bee;A" },
    };

    [Theory]
    [MemberData(nameof(EventsSpeakingForB))]
    public void An_event_that_speaks_for_another_player_than_its_sender_is_dropped(byte code, object? content)
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 1);
        f.WaitForFirstTurn();
        // C sends what only B may say; the turn, the finish list, B's chat bubble and the friend
        // dialog must all stay untouched.
        f.Room!.DeliverFrom("C", code, content);
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Empty(f.Gui.playersFinished);
        Assert.False(f.Gui.playerObjects[1].ChatBubble!.ActiveSelf);
        Assert.False(f.Gui.invitiationDialog!.ActiveSelf);

        // The same event from B itself is acted on.
        f.Room.DeliverFrom("B", code, content);
        // The rows have different effects, so it is enough that one of the four shows. This proves
        // that the payload is valid and that only the sender caused the drop.
        Assert.True(f.Gui.currentPlayerIndex != 1 || f.Gui.playersFinished.Count == 1
            || f.Gui.playerObjects[1].ChatBubble!.ActiveSelf || f.Gui.invitiationDialog.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(OddEvents))]
    public void Odd_or_malformed_events_leave_the_match_as_it_was(byte code, object? content)
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 1);
        f.WaitForFirstTurn();
        // Delivered without a sender, so the event comes from actor 0, which no member has.
        f.Room!.Deliver(code, content);
        f.Host.Step();
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Equal(4, f.Gui.ActivePlayersInRoom);
        Assert.Empty(f.Gui.playersFinished);
        Assert.False(f.Gui.FinishWindowActive);
        Assert.False(f.Gui.invitiationDialog!.ActiveSelf);
    }
}
