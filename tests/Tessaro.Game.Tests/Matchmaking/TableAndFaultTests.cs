/*
 * Drives whole lobby clients, all in one LobbyWorld per test, through the table screen and through
 * matchmaking that goes wrong. A test adds clients, clicks or calls their menu, then moves the
 * shared world on with Step or RunUntil before it looks at rooms, seats and coins. Faults are put
 * in by editing shared profiles, by wrapping a client's room service in FlakyRooms, or by calling
 * a room callback directly. Nothing asynchronous can be asserted before the world has been
 * stepped.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Matchmaking;

public sealed class TableAndFaultTests : IDisposable
{
    private readonly LobbyWorld _w = new(500);

    public void Dispose() => _w.Dispose();

    private LobbyClient Add(string id, int coins = 25000, bool connect = true, Func<IRoomService, GameEngine, IRoomService>? wrap = null) =>
        _w.Add(id, coins, connect, wrap);

    private void Step(int frames) => _w.Step(frames);

    private bool RunUntil(Func<bool> done, float seconds) => _w.RunUntil(done, seconds);

    // ----- the table screen -----

    [Theory]
    [InlineData(2000, 1, true)]   // exactly the stake: allowed
    [InlineData(1999, 0, true)]   // one coin short: the next stake stays locked
    [InlineData(5000000, 7, true)]
    [InlineData(400, 0, false)]   // below the lowest stake
    public void A_stake_the_coins_do_not_allow_cannot_be_chosen(int coins, int highestIndex, bool lastStepWorks)
    {
        // The screen stops at the highest stake the coins cover: 2000 coins reach index 1, while
        // 1999 stay at index 0.
        var a = Add("A", coins);
        a.Menu!.ShowGameConfiguration(0);
        var config = a.Menu.GameConfiguration!;
        // Ten raises exceed the highest index expected here, 7, so each row runs into its limit
        // and the surplus raises must change nothing.
        for (var i = 0; i < 10; i++) config.IncreaseBid();
        Assert.Equal(highestIndex, config.currentBidIndex);
        Assert.Equal(StaticStrings.bidValuesStrings[highestIndex], config.bidText!.Text);
        Assert.Equal(StaticStrings.bidValues[highestIndex], a.Gm.payoutCoins);
        Assert.False(config.PlusButton!.Interactable);
        Assert.Equal(highestIndex > 0, config.MinusButton!.Interactable);
        a.Host.Click(config.PlayButton!.Object);
        Step(2);
        // With 400 coins the screen still shows index 0, so the refusal has to come from Play: the
        // dialog opens and no room is asked for.
        Assert.Equal(!lastStepWorks, a.Menu.NotEnoughCoinsDialog!.ActiveInHierarchy);
        // Two frames after the click the request may still be pending or already have led into a
        // room; either counts as accepted.
        Assert.Equal(lastStepWorks, a.Matchmaking.RequestPending || (a.Rooms?.InRoom ?? false));
    }

    [Fact]
    public void Opening_the_screen_starts_over_at_500_and_classic()
    {
        // Mode, stake and title are all moved off their defaults first, so the second opening
        // passes only if it resets them. The reset has to reach the toggles and texts as well as
        // the game manager.
        var a = Add("A");
        a.Menu!.ShowGameConfiguration(1);
        var config = a.Menu.GameConfiguration!;
        a.Host.Click(config.Toggles[2]!.Object);
        Assert.Equal(MyGameMode.Master, a.Gm.mode);
        config.IncreaseBid();
        config.IncreaseBid();
        a.Menu.backToMenuFromTableSelect();
        a.Menu.ShowGameConfiguration(0);
        Assert.Equal(MyGameMode.Classic, a.Gm.mode);
        Assert.Equal(500, a.Gm.payoutCoins);
        Assert.Equal("500", config.bidText!.Text);
        Assert.Equal("Two Players", config.TitleText!.Text);
        Assert.True(config.Toggles[0]!.IsOn);
        a.Host.Click(config.Toggles[1]!.Object);
        Assert.Equal(MyGameMode.Quick, a.Gm.mode);
    }

    [Fact]
    public void A_double_tap_on_play_asks_for_one_room()
    {
        // The watcher never plays. Its lobby list is an outside count of the rooms that A's two
        // clicks produced.
        var watcher = Add("Watcher");
        var a = Add("A");
        a.Menu!.ShowGameConfiguration(0);
        var play = a.Menu.GameConfiguration!.PlayButton!.Object;
        a.Host.Click(play);
        a.Host.Click(play);
        Assert.True(RunUntil(() => a.Rooms!.InRoom, 2));
        // Extra frames give a second room time to appear in the watcher's list before the count.
        Step(5);
        Assert.Single(watcher.Rooms!.LobbyRooms);
    }

    [Fact]
    public void Quick_game_plays_the_lowest_stake_when_none_was_chosen_and_checks_the_coins()
    {
        var rich = Add("Rich");
        // A stake far above the 25000 coins held stands in for a leftover choice; quick game must
        // replace it with 500 instead of refusing.
        rich.Gm.payoutCoins = 15000000;
        rich.Menu!.startQuickGame();
        Assert.Equal(500, rich.Gm.payoutCoins);
        Assert.True(RunUntil(() => rich.Rooms!.InRoom, 2));

        // 100 coins do not cover even the lowest stake of 500, so the dialog must open with no
        // request sent.
        var poor = Add("Poor", coins: 100);
        poor.Menu!.startQuickGame();
        Step(3);
        Assert.True(poor.Menu.NotEnoughCoinsDialog!.ActiveInHierarchy);
        Assert.False(poor.Rooms!.InRoom);
        Assert.False(poor.Matchmaking.RequestPending);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    public void Play_against_the_computer_goes_through_the_table_screen(int seatToggle, int seats)
    {
        // The client is never connected, so the match has to start without a room service.
        var a = Add("A", connect: false);
        a.Menu!.playOffline();
        var config = a.Menu.GameConfiguration!;
        Assert.Equal("Play vs Computer", config.TitleText!.Text);
        Assert.False(config.privateRoomJoin!.ActiveInHierarchy);
        a.Host.Click(config.SeatToggles[seatToggle]!.Object);
        config.IncreaseBid();
        a.Host.Click(config.PlayButton!.Object);
        // The second click must not pay twice: one raise sets the stake to 2000, and the final
        // balance is 25000 - 2000 = 23000, not 21000.
        a.Host.Click(config.PlayButton!.Object);
        Assert.True(RunUntil(() => a.InMatch, 2));
        var ids = a.Gui!.playerObjects.Select(p => p.id).ToList();
        Assert.Equal(seats, ids.Count);
        // One seat is the player's own, and bots take the rest: 1 of 2 or 3 of 4.
        Assert.Equal(seats - 1, ids.Count(BotPlayers.IsBot));
        Assert.True(a.Gm.offlineMode);
        Assert.Equal(25000 - 2000, a.Coins);
    }

    // ----- faults -----

    [Theory]
    [InlineData("no sign-in kind")]
    [InlineData("no name")]
    [InlineData("unreadable")]
    public void An_opponent_whose_profile_does_not_say_is_shown_as_a_guest(string fault)
    {
        var a = Add("A");
        var b = Add("B");
        // The indexer returns the live record, so a key removed here is missing from A's later
        // read of B. The faults must be in place before the two meet at the table.
        switch (fault)
        {
            case "no sign-in kind": _w.Profiles["B"].Remove("LoggedType"); break;
            case "no name": _w.Profiles["B"].Remove(MyPlayerData.PlayerName); break;
            default: _w.Profiles.Unreadable.Add("B"); break;
        }
        a.PlayTable(MyGameMode.Classic, 2, 0);
        Step(3);
        b.PlayTable(MyGameMode.Classic, 2, 0);
        Assert.True(RunUntil(() => a.InMatch && b.InMatch, 8));
        // Ids are sorted because the seat order does not matter here, only that both players are
        // present.
        Assert.Equal(["A", "B"], a.Gui!.playerObjects.Select(p => p.id).Order(StringComparer.Ordinal));
        // A missing sign-in kind costs only that detail and the stored name is still shown; a
        // missing name or a failed read falls back to the guest name.
        var name = fault == "no sign-in kind" ? "Player B" : Matchmaker.GuestName;
        Assert.Contains(a.Gui.playerObjects, p => p.id == "B" && p.name == name);
    }

    [Theory]
    [InlineData(RoomErrorCodes.ServerError, 1, true)]
    [InlineData(RoomErrorCodes.ServerError, 10, false)]
    public void A_failing_room_creation_is_tried_a_few_times_then_reported(short code, int failures, bool lands)
    {
        FlakyRooms? flaky = null;
        // The wrapper is caught in a local while Add builds the client, so its failures can be set
        // before the first room is asked for.
        var a = Add("A", wrap: (r, e) => flaky = new FlakyRooms(r, e));
        flaky!.CreateFailures = failures;
        flaky.FailCode = code;
        // Guards the test itself: if the engine used another room service, the planned failures
        // would never be met.
        Assert.True(a.Engine.Services.Get<IRoomService>() is FlakyRooms);
        a.PlayTable(MyGameMode.Classic, 2, 0);
        // Waits for either outcome, so a wrong one fails on the next assertion rather than by
        // running out of time.
        Assert.True(RunUntil(() => a.Rooms!.InRoom || a.FailedReason is not null, 3));
        Assert.Equal(lands, a.Rooms!.InRoom);
        if (!lands)
        {
            Assert.Equal("Creation refused", a.FailedReason);
            // Ten planned failures outlast the attempts allowed, so the count of requested names
            // shows where the matchmaker gave up.
            Assert.Equal(Matchmaker.MaxCreateAttempts, flaky.CreateNames.Count);
        }
        // A random room stays a random room: listed by its matching key, never a private one.
        if (lands) Assert.Equal("ClassicTwoPlayer500", a.Rooms.CurrentRoom!.CustomProperties["m"]);
        Assert.All(flaky.CreateNames, Assert.Null);
    }

    [Fact]
    public void A_taken_private_code_draws_a_new_one_other_failures_keep_it()
    {
        // The same local is filled twice, first with A's wrapper and then with B's, so the checks
        // after B is added see only B's requests.
        FlakyRooms? flaky = null;
        var a = Add("A", wrap: (r, e) => flaky = new FlakyRooms(r, e));
        flaky!.CreateFailures = 1;
        flaky.FailCode = RoomErrorCodes.ServerError;
        a.Menu!.ShowGameConfiguration(2);
        a.ChooseAndPlay(MyGameMode.Classic, 2, 0);
        Assert.True(RunUntil(() => a.Rooms!.InRoom, 3));
        Assert.Equal(2, flaky.CreateNames.Count);
        // A server error says nothing against the code, so the retry asks for the same one.
        Assert.Equal(flaky.CreateNames[0], flaky.CreateNames[1]);

        var b = Add("B", wrap: (r, e) => flaky = new FlakyRooms(r, e));
        flaky.CreateFailures = 1;
        flaky.FailCode = RoomErrorCodes.GameIdAlreadyExists;
        b.Menu!.ShowGameConfiguration(2);
        b.ChooseAndPlay(MyGameMode.Classic, 2, 0);
        Assert.True(RunUntil(() => b.Rooms!.InRoom, 3));
        Assert.Equal(2, flaky.CreateNames.Count);
        // Here the refusal means the code is in use, so repeating it would fail again and the
        // retry must draw another.
        Assert.NotEqual(flaky.CreateNames[0], flaky.CreateNames[1]);
        Assert.All(flaky.CreateNames, n => Assert.True(Matchmaker.IsRoomCode(n)));
    }

    [Fact]
    public void A_room_whose_bot_moves_do_not_read_is_a_failed_join()
    {
        var maker = Add("Maker");
        // The room carries the matching key of a two-seat Classic table at 500, so A's search
        // finds it. The x among the numbers is what cannot be read.
        maker.Rooms!.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            LobbyProperties = ["m"],
            CustomProperties = new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500", ["bt"] = "1,2,x;2.0", ["fp"] = 0 },
        });
        Step(3);
        var a = Add("A");
        a.PlayTable(MyGameMode.Classic, 2, 0);
        Assert.True(RunUntil(() => a.FailedReason is not null, 3));
        // The reason is reported first; A must then also leave the room, and no partly read dice
        // values may remain.
        Assert.True(RunUntil(() => !a.Rooms!.InRoom, 2));
        Assert.Empty(a.Gm.botDiceValues);
    }

    [Fact]
    public void A_master_switch_during_the_match_calls_for_no_bots()
    {
        var a = Add("A");
        var b = Add("B");
        var c = Add("C");
        // The steps between entries let each room request settle before the next player searches,
        // so A opens the room and is its master.
        foreach (var x in new[] { a, b, c })
        {
            x.PlayTable(MyGameMode.Classic, 4, 0);
            Step(5);
        }
        // Three people sit at a table for four, so the match starts only after the last seat has
        // been filled for them.
        Assert.True(RunUntil(() => a.InMatch && b.InMatch && c.InMatch, 20));
        Assert.True(a.Rooms!.IsMasterClient);
        a.AutoPlay = false;
        a.Rooms.LeaveRoom();
        // The master role must really have moved, or the checks on the bot countdown would prove
        // nothing.
        Assert.True(RunUntil(() => b.Rooms!.IsMasterClient || c.Rooms!.IsMasterClient, 2));
        Step(10);
        Assert.Null(b.Matchmaking.BotsDueIn);
        Assert.Null(c.Matchmaking.BotsDueIn);
        // B still has four player objects after A has left, so a leaver's seat stays in the list
        // during a match.
        Assert.Equal(4, b.Gui!.playerObjects.Count);
    }

    [Fact]
    public void A_leaver_the_slots_never_held_is_skipped()
    {
        var a = Add("A");
        a.PlayTable(MyGameMode.Classic, 4, 0);
        Assert.True(RunUntil(() => a.Rooms!.InRoom, 2));
        Step(3);
        // The callback is called directly with a player who never joined. The count must stay at
        // 1, A alone, and no opponent slot may change.
        a.Matchmaking.OnPlayerLeftRoom(new RoomPlayer(9, "Stranger"));
        Assert.Equal(1, a.Gm.currentPlayersCount);
        Assert.All(a.Gm.opponentsIDs, Assert.Null);
    }
}
