/*
 * Exercises turn flow on a Ludo board: sixes, walking, forced moves, joints, bots, events from
 * other devices and the local die. Each test builds its own BoardFixture, places pawns with Stand,
 * and starts play through Throw, an incoming OnEvent, BotTurn or a tap on the die. Simulated time
 * then moves by Settle or Host.Advance, and results are read from pawn positions and from the
 * counters of the fake match. currentPosition changes when a move starts, so checks on where a
 * pawn is drawn must wait for the walk.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Board;

public class BoardControllerTests
{
    [Fact]
    public void Third_six_ends_the_turn_after_a_second_without_a_move()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(0, 0, 0);
        f.Throw(6);
        // A six could also bring a pawn out of the base, so there is a choice and the move has to
        // be made by hand; a lower throw with one pawn out is played at once.
        pawn.MakeMove();
        f.Settle();
        f.Throw(6);
        pawn.MakeMove();
        f.Settle();
        Assert.Equal(12, pawn.currentPosition);
        Assert.Equal(0, f.Match.FinishTurns);
        f.Throw(6);
        Assert.False(pawn.highlight!.ActiveSelf);
        // 0.9 and then 0.2 seconds bracket the one-second wait: still the same turn at 0.9, ended
        // by 1.1.
        f.Host.Advance(0.9f);
        Assert.Equal(0, f.Match.FinishTurns);
        f.Host.Advance(0.2f);
        Assert.Equal(1, f.Match.FinishTurns);
        Assert.Equal(12, pawn.currentPosition);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void A_walk_goes_forward_one_leg_time_a_square_and_settles_on_the_last(float frame)
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        f.Throw(6);
        pawn.MakeMove();
        f.Settle();
        Assert.Equal(0, pawn.currentPosition);
        // The only pawn out: the five is played at once.
        f.Throw(5);
        var leg = pawn.singlePathSpeed;
        // On each frame the pawn is nearest to a square no earlier than the frame before, and it
        // stands on the last one after five legs (a frame late at most).
        var nearest = new List<int>();
        float? arrived = null;
        var t = 0f;
        // Covers two simulated seconds: about 120 frames at 1/60 and 40 at 0.05.
        for (var n = 0; n < (int)(2f / frame); n++)
        {
            f.Host.Step(frame);
            t += frame;
            var at = pawn.Object.Position;
            nearest.Add(Enumerable.Range(0, 6).MinBy(k => Vector2.Distance(at, f.SquarePosition(pawn, k))));
            // Exact equality is meant: the walk must end on the square's own position, not merely
            // close to it.
            if (arrived is null && at == f.SquarePosition(pawn, 5)) arrived = t;
        }
        Assert.Equal(nearest.Order(), nearest);
        // Rules out a jump straight to the end, while a coarse frame may still skip a square or
        // two of the six.
        Assert.True(nearest.Distinct().Count() >= 4, string.Join(",", nearest.Distinct()));
        Assert.NotNull(arrived);
        // The small margin absorbs the rounding from adding up frame times.
        Assert.InRange(arrived.Value, 5 * leg - 1e-4f, 5 * leg + frame + 1e-4f);
        Assert.Equal(5, pawn.currentPosition);
        Assert.Equal(pawn.initScale, pawn.Object.Scale);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Fact]
    public void A_six_then_a_three_resets_the_count_and_ends_the_turn()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(0, 0, 0);
        f.Throw(6);
        pawn.MakeMove();
        f.Settle();
        f.Throw(3);
        // Read before Settle, because the count must be cleared by the throw itself and not by the
        // end of the move.
        Assert.Equal(0, f.Controller.SixStepsCount);
        f.Settle();
        Assert.Equal(9, pawn.currentPosition);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Fact]
    public void No_movable_pawn_pauses_the_timers_and_ends_the_turn_a_second_later()
    {
        using var f = new BoardFixture();
        // All pawns are still in the base and a four brings none out.
        f.Throw(4);
        Assert.Equal(1, f.Match.Pauses);
        f.Host.Advance(1.1f);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Fact]
    public void A_forced_local_move_runs_without_a_tap_and_tells_the_other_devices()
    {
        var hub = new InProcessRoomHub();
        using var other = new HeadlessHost();
        var otherRooms = new InProcessRoomService(hub, other.Engine);
        var received = new List<RoomEvent>();
        otherRooms.AddCallbackTarget(new EventSink(received));
        using var f = new BoardFixture(rooms: null);
        var rooms = new InProcessRoomService(hub, f.Engine);
        // The room service needs the fixture's engine, so it can be made and registered only after
        // the fixture exists.
        f.Engine.Services.Set<IRoomService>(rooms);
        rooms.Connect("p0", "t", "1");
        otherRooms.Connect("p1", "t", "1");
        rooms.CreateRoom("r", new RoomOptions());
        otherRooms.JoinRoom("r");
        f.Host.Step();
        other.Step();

        var pawn = f.Stand(0, 2, 10);
        f.Match.CurrentIndex = 0;
        f.Throw(5);
        Assert.Equal(15, pawn.currentPosition);
        // The other device has its own engine and must run a frame of its own before its sink is
        // checked.
        other.Step();
        var move = Assert.Single(received, e => e.Code == (byte)EnumGame.PawnMove);
        // The fields are pawn index, seat and steps: pawn 2 of seat 0 moves 5.
        Assert.Equal("2;0;5", move.Content);
    }

    [Fact]
    public void Only_a_joint_movable_moves_the_joint_without_a_tap()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.Stand(0, 0, 10);
        var b = f.Stand(0, 1, 10);
        BoardFixture.Join(a, b);
        f.Throw(2);
        f.Settle();
        // A joint moves half the throw: 10 + 2 / 2 = 11 for both pawns.
        Assert.Equal(11, a.currentPosition);
        Assert.Equal(11, b.currentPosition);
    }

    [Fact]
    public void A_bot_with_a_choice_waits_one_bot_delay_then_moves_the_better_pawn()
    {
        using var f = new BoardFixture(bots: true);
        f.Gm.botDelays = Enumerable.Repeat(2f, 100).ToList();
        f.Gm.botDiceValues = Enumerable.Repeat(3, 100).ToList();
        f.SetTurn(1);
        // Both pawns can move three squares, but only the one on track square 30 lands on the
        // opponent at 33, which makes it the better choice.
        var plain = f.StandOnTrack(1, 0, 20);
        var capture = f.StandOnTrack(1, 1, 30);
        var victim = f.StandOnTrack(2, 0, 33);
        f.Throw(3);
        f.Host.Advance(1.9f);
        Assert.Equal(plain.path.ToList().IndexOf(f.Board.Track[20]), plain.currentPosition);
        Assert.True(capture.isOnBoard && victim.isOnBoard);
        f.Host.Advance(0.2f);
        f.Settle();
        // -1 is the position of a pawn in its base, so the victim was captured and sent back.
        Assert.Equal(-1, victim.currentPosition);
        Assert.Same(f.Board.Track[33], capture.path[capture.currentPosition]);
    }

    [Fact]
    public void The_first_bot_throw_waits_the_second_delay_and_throws_the_third_value()
    {
        using var f = new BoardFixture(bots: true);
        // One entry in each list differs from the rest, so a wrong index shows: any other delay
        // would wait 9 seconds, and any other value would throw a 1.
        f.Gm.botDelays = Enumerable.Range(0, 100).Select(i => i == 1 ? 2.25f : 9f).ToList();
        f.Gm.botDiceValues = Enumerable.Range(0, 100).Select(i => i == 2 ? 4 : 1).ToList();
        f.SetTurn(1);
        var die = f.Board.Die(1);
        f.Controller.BotTurn(true);
        f.Host.Advance(2.2f);
        Assert.False(die.diceAnim!.ActiveSelf);
        f.Host.Advance(0.1f);
        Assert.True(die.diceAnim!.ActiveSelf);
        Assert.Equal(4, die.steps);
    }

    [Fact]
    public void Malformed_or_out_of_range_board_events_change_nothing()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(1, 0, 10);
        // In order: no text, too few fields, a pawn that is not a number, seat 9, pawn 9, steps 0
        // and 7 outside 1 to 6, and a negative seat.
        foreach (var content in new object?[] { null, 7, "", "1", "x;1;3", "0;9;3", "9;1;3", "0;1;0", "0;1;7", "0;-1;2" })
            f.Controller.OnEvent((byte)EnumGame.PawnMove, content, 2);
        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "9;1", 2);
        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "3", 2);
        f.Settle();
        Assert.Equal(10, pawn.currentPosition);
        Assert.False(f.Board.Die(1).diceAnim!.ActiveSelf);
        // A well-formed event for the same pawn still works, so the events before it were refused
        // for their content and not because of the setup.
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;3", 2);
        Assert.Equal(13, pawn.currentPosition);
    }

    [Fact]
    public void A_remote_throw_plays_the_roll_but_never_asks_for_movable_pawns()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(1, 0, 10);
        f.SetTurn(1);
        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "5;1", 2);
        Assert.True(f.Board.Die(1).diceAnim!.ActiveSelf);
        f.Settle();
        Assert.Equal(5, f.Board.Die(1).steps);
        // The same five thrown locally would move the only pawn out at once; for a remote throw
        // the move must come as its own event.
        Assert.Equal(10, pawn.currentPosition);
        Assert.False(pawn.highlight!.ActiveSelf);
        Assert.Equal(0, f.Match.FinishTurns);
    }

    [Fact]
    public void A_remote_throw_that_lands_while_a_bot_still_plays_here_is_not_played_for_the_bot()
    {
        // The other device has already passed the bot's turn on and its player has thrown.
        using var f = new BoardFixture();
        f.Gm.playerObjects![2].isBot = true;
        var botPawn = f.Stand(2, 0, 10);
        f.SetTurn(2);
        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "3;1", 2);
        f.Settle();
        Assert.Equal(3, f.Board.Die(1).steps);
        // The die belongs to seat 1 while the turn here is still seat 2's; mixing them up would
        // walk the bot's only pawn from 10 to 13.
        Assert.Equal(10, botPawn.currentPosition);
        Assert.Equal(0, f.Match.FinishTurns);
    }

    [Theory]
    [InlineData(10, 3)]  // a plain move
    [InlineData(53, 3)]  // home: counted for the mover's own device, not for the bot
    public void A_remote_move_that_lands_while_a_bot_still_plays_here_neither_ends_nor_extends_the_bot_turn(int from, int die)
    {
        using var f = new BoardFixture();
        f.Gm.playerObjects![2].isBot = true;
        var pawn = f.Stand(1, 0, from);
        f.SetTurn(2);
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;" + die, 2);
        f.Settle();
        Assert.Equal(from + die, pawn.currentPosition);
        Assert.Equal(0, f.Match.FinishTurns);
        Assert.Equal(0, f.Gm.playerObjects[2].finishedPawns);
        Assert.Equal(0, f.Gm.playerObjects[1].finishedPawns);
        // A pawn reaching home must not schedule another roll for the bot whose turn it still is
        // here.
        Assert.False(f.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
    }

    [Fact]
    public void Tapping_a_die_that_is_not_the_local_one_does_nothing()
    {
        using var f = new BoardFixture();
        var die = f.Board.Die(1);
        // The button is enabled by force, so the refusal has to come from RollDice itself.
        die.button!.Interactable = true;
        die.RollDice();
        Assert.False(die.diceAnim!.ActiveSelf);
    }

    [Fact]
    public void The_local_die_rolls_when_tapped_and_hands_its_value_on()
    {
        using var f = new BoardFixture();
        f.Controller.setMyTurn();
        var die = f.Board.Die(0);
        Assert.True(die.button!.Interactable);
        Assert.True(f.Host.Click(die.Object));
        // Locked by the tap, before the roll has finished, so a second tap cannot start another
        // roll.
        Assert.False(die.button.Interactable);
        f.Settle();
        Assert.InRange(die.steps, 1, 6);
        Assert.Equal(die.steps, f.Controller.steps);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Turn_start_vibrates_unless_switched_off(int preference, bool vibrates)
    {
        using var f = new BoardFixture();
        var shakes = new CountingVibration();
        f.Engine.Vibration = shakes;
        f.Engine.Preferences.SetInt(Tessaro.Game.Core.StaticStrings.VibrationsKey, preference);
        f.Controller.setMyTurn();
        Assert.Equal(vibrates, shakes.Count > 0);
        Assert.True(f.Board.Die(0).button!.Interactable);
    }

    [Fact]
    public void The_opponent_turn_takes_the_local_controls_away()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(0, 0, 10);
        // The controls are switched on first, so that the checks below see them being taken away
        // rather than never given.
        f.Controller.setMyTurn();
        pawn.Highlight(true);
        f.Controller.setOpponentTurn();
        Assert.False(f.Board.Die(0).button!.Interactable);
        Assert.False(pawn.highlight!.ActiveSelf);
        Assert.True(f.Board.Die(0).notInteractable!.ActiveSelf);
    }

    private sealed class EventSink(List<RoomEvent> into) : IRoomCallbacks
    {
        public void OnEvent(RoomEvent roomEvent) => into.Add(roomEvent);
    }

    private sealed class CountingVibration : IVibration
    {
        public int Count { get; private set; }
        public void Vibrate() => Count++;
    }
}
