/*
 * Finishing places, prizes and the passing of the turn are checked here for players who finish,
 * leave or never arrive. Except where all opponents are absent, each test waits for the first turn
 * before it acts. The local seat finishes through LocalFinishes, a remote one through a
 * FinishedGame event and a bot through FinishedGame on its turn or SetFinishGame. The outcome is
 * read from playersFinished, the coins in the profile, the place on a seat's frame and the events
 * in Room.Raised.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Tests.Match;

public class FinishOrderTests
{
    /// <summary>The local seat is current and brings its last pawn home.</summary>
    private static void LocalFinishes(MatchFixture f)
    {
        // FinishedGame takes no seat and acts for the current one, so the index and
        // Gm.currentPlayer are both set first; changing only one would leave them naming different
        // players.
        f.Gui.currentPlayerIndex = f.Gui.myIndex;
        f.Gm.currentPlayer = f.Gui.playerObjects[f.Gui.myIndex];
        f.Gui.FinishedGame();
    }

    private static int Coins(MatchFixture f) => int.Parse(f.Profile.Data[MyPlayerData.CoinsKey]);

    /// <summary>
    /// At a stake of 1000 four seats pay 3000 for first place, 1000 for second and nothing for
    /// third, and only first place counts as a win.
    /// </summary>
    [Theory]
    [InlineData(0, 3000, 1)]
    [InlineData(1, 1000, 0)]
    [InlineData(2, 0, 0)]
    public void Four_seats_pay_the_places_of_the_local_player(int othersBefore, int prize, int wins)
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], stake: 1000);
        f.WaitForFirstTurn();
        // Read once the match is running, so the later difference is the prize alone.
        var before = Coins(f);
        string[] others = ["B", "C", "D"];
        // The others finish one after another, which puts the local player in place othersBefore +
        // 1.
        for (var i = 0; i < othersBefore; i++) f.Room!.DeliverFrom(others[i], (byte)EnumRoom.FinishedGame, others[i]);
        LocalFinishes(f);

        Assert.Equal(before + prize, Coins(f));
        Assert.Equal(wins.ToString(), f.Profile.Data[MyPlayerData.FourPlayerWinsKey]);
        Assert.Equal(othersBefore + 1, f.Frame(f.Gui.myIndex).ShownPlace);
        Assert.True(f.Gui.iFinished);
    }

    [Fact]
    public void The_local_finish_sends_the_finish_then_the_turn_end_and_shows_the_tip_button()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        f.WaitForFirstTurn();
        LocalFinishes(f);
        // ReadyToPlay is left out so that the remaining codes can be compared as an exact
        // sequence.
        var codes = f.Room!.Raised.Select(r => r.Code).Where(c => c != (byte)EnumRoom.ReadyToPlay).ToArray();
        // The order matters to the receivers: a finish alone does not move their turn, the turn
        // end after it does.
        Assert.Equal([(byte)EnumRoom.FinishedGame, (byte)EnumRoom.NextPlayerTurn], codes);
        Assert.Equal("A", f.Room.Raised.First(r => r.Code == (byte)EnumRoom.FinishedGame).Content);
        Assert.True(f.Gui.TIPButtonObject!.ActiveSelf);
        Assert.True(f.Frame(f.Gui.myIndex).Crown!.ActiveSelf);
        Assert.NotEqual(f.Gui.myIndex, f.Gui.currentPlayerIndex);

        // However many paths lead to it, the local finish counts once.
        var coins = Coins(f);
        // The helper makes the local seat current again, so FinishedGame really is entered a
        // second time for a seat that is already ranked.
        LocalFinishes(f);
        Assert.Equal(coins, Coins(f));
        Assert.Single(f.Gui.playersFinished);
    }

    [Fact]
    public void A_private_match_pays_first_place_but_counts_no_win()
    {
        using var f = MatchFixture.Start("A", ["B", "C"], type: MyGameType.Private, stake: 1000);
        f.WaitForFirstTurn();
        var before = Coins(f);
        LocalFinishes(f);
        // Three seats at 1000 pay the winner 2000, where four seats pay 3000.
        Assert.Equal(before + 2000, Coins(f));
        Assert.Equal("0", f.Profile.Data[MyPlayerData.TwoPlayerWinsKey]);
        Assert.Equal("0", f.Profile.Data[MyPlayerData.FourPlayerWinsKey]);
    }

    [Fact]
    public void A_remote_finisher_passes_its_turn_with_the_turn_end_that_follows_its_finish()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 1);
        f.WaitForFirstTurn();
        f.Room!.DeliverFrom("B", (byte)EnumRoom.FinishedGame, "B");
        // The finish ranks B but leaves the turn with it. If it moved the turn as well, the turn
        // end that follows would find a different seat current.
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        f.Room.DeliverFrom("B", (byte)EnumRoom.NextPlayerTurn, 1);
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        Assert.True(f.Gui.playerObjects[2].timer!.ActiveSelf);
        // A finisher no longer counts as active: four seats less B.
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
    }

    [Fact]
    public void A_bot_that_finishes_on_its_turn_passes_it_without_any_event()
    {
        using var f = MatchFixture.Start("A", ["B", "_BOT0", "_BOT1"], firstPlayer: 0);
        f.WaitForFirstTurn();
        var bot = f.SeatOf("_BOT0");
        f.Gui.currentPlayerIndex = bot;
        // SetTurn has to follow the change of index so that the bot holds the turn when
        // FinishedGame is called.
        f.Gui.SetTurn();
        f.Gui.FinishedGame();
        // The modulo wraps the turn from seat 3 to seat 0.
        Assert.Equal((bot + 1) % 4, f.Gui.currentPlayerIndex);
        Assert.Same(f.Gui.playerObjects[(bot + 1) % 4], f.Gm.currentPlayer);
        Assert.DoesNotContain(f.Room!.Raised, r => r.Code is (byte)EnumRoom.NextPlayerTurn or (byte)EnumRoom.FinishedGame);
        Assert.Equal(1, f.Frame(bot).ShownPlace);
    }

    [Fact]
    public void A_finish_event_with_an_unknown_id_changes_nothing()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        f.WaitForFirstTurn();
        f.Room!.Deliver((byte)EnumRoom.FinishedGame, "nobody");
        // Content that is not text must be dropped like an unknown id, so no seat is ranked and
        // all four stay active.
        f.Room.Deliver((byte)EnumRoom.FinishedGame, 5);
        Assert.Empty(f.Gui.playersFinished);
        Assert.Equal(4, f.Gui.ActivePlayersInRoom);
    }

    [Fact]
    public void Two_humans_the_other_finishing_first_ends_the_match_with_the_local_player_second()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: 500);
        f.WaitForFirstTurn();
        var before = Coins(f);
        f.Room!.DeliverFrom("B", (byte)EnumRoom.FinishedGame, "B");
        Assert.True(f.Gui.FinishWindowActive);
        // With two seats one finish settles both places, so A is added as second without having
        // finished.
        Assert.Equal(["B", "A"], f.Gui.playersFinished.Select(p => p.id));
        // Second place of two pays nothing, and the earnings total stays at zero too.
        Assert.Equal(before, Coins(f));
        Assert.Equal("0", f.Profile.Data[MyPlayerData.TotalEarningsKey]);
        Assert.True(f.Gui.GameFinishWindow!.ActiveSelf);
        Assert.False(f.Gui.playerObjects[0].timer!.ActiveSelf);
        Assert.False(f.Gui.playerObjects[1].timer!.ActiveSelf);
        // The match is over here: late turn ends are not acted on.
        var current = f.Gui.currentPlayerIndex;
        // The event names the seat that is still current, so it would pass the turn in a running
        // match; only the end of the match can be the reason for ignoring it.
        f.Room.Deliver((byte)EnumRoom.NextPlayerTurn, current);
        Assert.Equal(current, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void Local_winner_against_a_human_waits_for_the_other_to_finish()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        f.WaitForFirstTurn();
        LocalFinishes(f);
        Assert.False(f.Gui.FinishWindowActive);
        // Unlike the match with four seats, a local finish here is not followed by a turn end.
        Assert.Empty(f.Room!.RaisedWith((byte)EnumRoom.NextPlayerTurn));
        f.Room.DeliverFrom("B", (byte)EnumRoom.FinishedGame, "B");
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["A", "B"], f.Gui.playersFinished.Select(p => p.id));
    }

    [Fact]
    public void After_the_local_finish_the_last_bot_is_ranked_last_without_a_badge()
    {
        using var f = MatchFixture.Start("A", ["_BOT0", "_BOT1", "_BOT2"], offline: true);
        f.WaitForFirstTurn();
        LocalFinishes(f);
        Assert.True(f.Gui.TIPButtonObject!.ActiveSelf);
        // SetFinishGame ranks a seat by its id, so the bot need not be the current player.
        f.Gui.SetFinishGame("_BOT1", false);
        Assert.False(f.Gui.FinishWindowActive);
        f.Gui.SetFinishGame("_BOT0", false);
        // Three of four seats are now ranked, which leaves only _BOT2: it is added as last and the
        // results open at once.
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["A", "_BOT1", "_BOT0", "_BOT2"], f.Gui.playersFinished.Select(p => p.id));
        // A shown place of 0 means no badge: _BOT2 is fourth in the list but did not bring its
        // pawns home.
        Assert.Equal(0, f.Frame(f.SeatOf("_BOT2")).ShownPlace);
        Assert.False(f.Frame(f.SeatOf("_BOT2")).Crown!.ActiveSelf);
    }

    [Fact]
    public void All_opponents_absent_gives_the_local_player_first_place_at_once()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], absent: ["B", "C", "D"], stake: 1000);
        // Nobody is left to play against, so the match is decided during the start and there is no
        // first turn to wait for.
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["A"], f.Gui.playersFinished.Select(p => p.id));
        Assert.All(new[] { "B", "C", "D" }, id => Assert.True(f.Frame(f.SeatOf(id)).leftRoomObject!.ActiveSelf));
    }

    [Fact]
    public void A_current_player_who_leaves_hands_the_turn_to_the_next_playing_seat()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 1);
        f.WaitForFirstTurn();
        f.Room!.PlayerLeaves("B");
        // B can send no turn end once it is gone, so its leaving has to move the turn from seat 1
        // to seat 2.
        Assert.Equal(2, f.Gui.currentPlayerIndex);
        Assert.True(f.Gui.playerObjects[2].timer!.ActiveSelf);
        Assert.False(f.Frame(1).Active);
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        // A late turn end of the departed seat is dropped.
        f.Room.Deliver((byte)EnumRoom.NextPlayerTurn, 1);
        Assert.Equal(2, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_finish_event_that_arrives_after_its_player_left_changes_nothing()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], firstPlayer: 0);
        f.WaitForFirstTurn();
        f.Room!.PlayerLeaves("B");
        // B was already counted out when it left. Ranking it now would lower the number of active
        // players a second time, to 2, and give a place to an absent player.
        f.Room.Deliver((byte)EnumRoom.FinishedGame, "B");
        Assert.Empty(f.Gui.playersFinished);
        Assert.Equal(3, f.Gui.ActivePlayersInRoom);
        Assert.Equal(0, f.Frame(f.SeatOf("B")).ShownPlace);
        Assert.False(f.Gui.FinishWindowActive);
    }

    [Fact]
    public void When_the_only_opponent_leaves_the_local_player_wins()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: 500);
        f.WaitForFirstTurn();
        var before = Coins(f);
        f.Room!.PlayerLeaves("B");
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["A"], f.Gui.playersFinished.Select(p => p.id));
        // Two seats at 500 pay the winner 1000, and a win by the opponent's leaving is counted
        // like any other.
        Assert.Equal(before + 1000, Coins(f));
        Assert.Equal("1", f.Profile.Data[MyPlayerData.TwoPlayerWinsKey]);
    }

    [Fact]
    public void Leaving_after_finishing_shows_the_results_and_the_results_button_leaves()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        f.WaitForFirstTurn();
        LocalFinishes(f);
        f.Gui.LeaveGame(false);
        Assert.True(f.Gui.FinishWindowActive);
        // Asking to leave after finishing opens the results first; the room is left only by the
        // button on them.
        Assert.True(f.Room!.InRoom);
        Assert.True(f.Host.Click("ResultsLeaveButton"));
        Assert.False(f.Room.InRoom);
        Assert.Equal(2, f.Engine.Preferences.GetInt("GamesPlayed"));
        // Leaving also resets the GameManager: one ready player remains and the opponents' ids are
        // cleared to null, so the next match does not start with the old ones.
        Assert.Equal(1, f.Gm.readyPlayersCount);
        Assert.All(f.Gm.opponentsIDs, Assert.Null);
    }
}
