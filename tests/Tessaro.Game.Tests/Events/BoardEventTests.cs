/*
 * Checks how the board reacts to dice and pawn events that come from other players. Events enter
 * in three ways: directly through the controller's OnEvent, through an in-process room shared by
 * two engines, and through a recording room service that delivers them under a chosen actor
 * number. The tests then settle or step the engine and read pawn positions, die steps and the
 * counters of the fake match.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Tests.Board;
using Tessaro.Game.Tests.Match;

namespace Tessaro.Game.Tests.Events;

public class BoardEventTests
{
    [Fact]
    public void A_replayed_move_of_a_joint_moves_both_pawns_by_half_and_leaves_the_turn_to_the_mover()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.SetTurn(1);
        var a = f.Stand(1, 0, 10);
        var b = f.Stand(1, 1, 10);
        BoardFixture.Join(a, b);
        // The fields are pawn, seat and steps: pawn 1 of seat 1 moves 4. As it is joined with pawn
        // 0, both go 4 / 2 = 2 fields, from 10 to 12.
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "1;1;4", 7);
        f.Settle();
        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        // No finished turn together with a restart means that the same player stays on turn.
        Assert.Equal(0, f.Match.FinishTurns);
        Assert.True(f.Match.Restarts > 0);
    }

    [Fact]
    public void The_board_listens_to_the_room_while_it_exists_and_stops_when_destroyed()
    {
        var hub = new InProcessRoomHub();
        using var sender = new HeadlessHost();
        var senderRooms = new InProcessRoomService(hub, sender.Engine);
        senderRooms.Connect("p1", "t", "1");
        using var f = new BoardFixture();
        var rooms = new InProcessRoomService(hub, f.Engine);
        rooms.Connect("p0", "t", "1");
        // The board registers when it is created, so give the fixture's board the service first.
        f.Engine.Services.Set<IRoomService>(rooms);
        // The second board hangs under a root of its own, so it can be destroyed without the
        // fixture's board.
        var root = f.Engine.CreateObject("Second");
        var gui = root.CreateChild("Gui");
        gui.AddComponent<FakeMatch>();
        var area = root.CreateChild("Area").PlaceCentered(0, 0, 1000, 1000);
        var board = Tessaro.Game.Board.BoardBuilder.Build(f.Engine, area, gui);
        var gm = GameManager.Of(f.Engine);
        // Seat 1 must point at the new board's pawns, or the event would be applied to those of
        // the fixture.
        gm.playerObjects![1].pawns = board.Pawns[1];
        foreach (var p in board.Pawns[1]) p.GetComponent<Tessaro.Game.Board.LudoPawnController>()!.setPlayerIndex(1);
        f.Host.Step();
        rooms.CreateRoom("r", new RoomOptions());
        senderRooms.JoinRoom("r");
        f.Host.Step();

        var pawn = board.Pawn(1, 0);
        // Position and path field are set together, since a move starts from both.
        pawn.currentPosition = 3;
        pawn.path[3].AddPawn(pawn);
        // Pawn 0 of seat 1 moves 2, from 3 to 5, once the receiving engine has stepped.
        senderRooms.RaiseEvent((byte)EnumGame.PawnMove, "0;1;2");
        f.Host.Step();
        Assert.Equal(5, pawn.currentPosition);

        root.Destroy();
        Assert.Null(gm.miniGame);
        // The same message again: a board still listening would take the pawn on from 5 to 7.
        senderRooms.RaiseEvent((byte)EnumGame.PawnMove, "0;1;2");
        f.Host.Step();
        Assert.Equal(5, pawn.currentPosition);
    }

    /// <summary>
    /// Actor numbers run one ahead of the seats: p0 is 1, p1 is 2, p2 is 3 and p3 is 4. Number 9
    /// belongs to nobody in the list and is accepted.
    /// </summary>
    [Theory]
    [InlineData(2, true)]   // p1, who holds seat 1
    [InlineData(3, false)]  // p2 speaking for seat 1
    [InlineData(4, false)]  // p3 speaking for seat 1
    [InlineData(9, true)]   // no longer listed: left right after sending
    public void Throws_and_moves_count_only_from_the_player_of_that_seat(int senderActor, bool accepted)
    {
        var rooms = new RecordingRoomService("p0", "p1", "p2", "p3");
        using var f = new BoardFixture(rooms: rooms);
        f.SetTurn(1);
        var pawn = f.Stand(1, 0, 10);
        // Read before the events, so that only pauses caused by them count.
        var pauses = f.Match.Pauses;
        // Four steps thrown for seat 1, followed by pawn 0 of that seat moving 4, from 10 to 14. A
        // refused sender leaves the die at 0 and the pawn at 10.
        rooms.Deliver((byte)EnumGame.DiceRoll, "4;1", senderActor);
        rooms.Deliver((byte)EnumGame.PawnMove, "0;1;4", senderActor);
        f.Settle();
        Assert.Equal(accepted ? 4 : 0, f.Board.Die(1).steps);
        Assert.Equal(accepted ? 14 : 10, pawn.currentPosition);
        Assert.Equal(accepted, f.Match.Pauses > pauses);
    }
}
