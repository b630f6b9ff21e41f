/*
 * Plays throws, direct moves and replayed events on a BoardFixture and checks where the pawns end,
 * what is highlighted and whether the turn goes on. Tests place pawns either by path index (Stand)
 * or by shared track square (StandOnTrack), then throw, pick a pawn if there is a choice, and let
 * the board settle before reading the result. A pawn's currentPosition changes as soon as its move
 * starts, while the squares' pawn lists change on arrival, so the order of those steps matters.
 * Another throw shows as an interactable die, a finished turn as a count on the fake match.
 */
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;

namespace Tessaro.Game.Tests.Board;

/// <summary>The pawns play what the board model decides: highlights, walks, tops, layout and the turn going on. The rules themselves are tested on the model.</summary>
public class PawnRuleTests
{
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(1, false)]
    public void A_pawn_leaves_the_yard_only_with_a_six_even_onto_a_blocked_start(int die, bool expected)
    {
        using var f = new BoardFixture(MyGameMode.Master);
        // An opponent joint on the start square does not stop a pawn coming out.
        var a = f.StandOnTrack(1, 0, 0);
        var b = f.StandOnTrack(1, 1, 0);
        BoardFixture.Join(a, b);
        // CheckIfCanMove both answers and switches the highlight, so the next check depends on
        // this call having been made.
        Assert.Equal(expected, f.Pawn(0, 0).CheckIfCanMove(die));
        Assert.Equal(expected, f.Pawn(0, 0).highlight!.ActiveSelf);
    }

    [Fact]
    public void Reaching_home_counts_the_pawn_and_gives_another_throw()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(0, 0, 53);
        // The only pawn that can move is played by the throw itself, so no MakeMove is needed. Its
        // index is 56 at once (53 + 3), but home is counted after the walk, hence the Settle
        // before the remaining checks.
        f.Throw(3);
        Assert.Equal(56, pawn.currentPosition);
        f.Settle();
        Assert.Equal(1, f.Gm.playerObjects![0].finishedPawns);
        Assert.True(f.Board.Die(0).button!.Interactable);
        Assert.Equal(0, f.Match.FinishTurns);
        Assert.Contains(pawn, pawn.path[56].pawns);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 4)]
    [InlineData(MyGameMode.Quick, 1)]
    public void The_last_pawn_home_finishes_the_seat_without_another_throw(MyGameMode mode, int needed)
    {
        using var f = new BoardFixture(mode);
        f.Gm.playerObjects![0].canEnterHome = true;
        // Leaves one pawn missing: 3 are already home in Classic and 0 in Quick, so the pawn
        // walking from 54 to 56 is the one that finishes the seat.
        f.Gm.playerObjects[0].finishedPawns = needed - 1;
        f.Stand(0, 0, 54);
        f.Throw(2);
        f.Settle();
        Assert.Equal(1, f.Match.Finished);
        Assert.Equal(0, f.Match.FinishTurns);
        Assert.False(f.Board.Die(0).button!.Interactable);
    }

    [Fact]
    public void A_joint_needs_an_even_throw_and_moves_half_of_it()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.Stand(0, 0, 10);
        var b = f.Stand(0, 1, 10);
        BoardFixture.Join(a, b);
        Assert.False(a.CheckIfCanMove(5));
        // Half of 4 is 2, which takes both pawns from 10 to 12. The 5 above is refused because it
        // cannot be halved.
        f.Throw(4);
        f.Settle();
        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        Assert.Same(b, a.pawnInJoint);
        Assert.Equal(2, a.path[12].pawns.Count);
    }

    [Fact]
    public void A_joint_lands_on_an_opponent_joint_over_another_joint_and_captures_both()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.StandOnTrack(0, 0, 14);
        var b = f.StandOnTrack(0, 1, 14);
        BoardFixture.Join(a, b);
        // Seat 2's joint on 15 lies between the mover on 14 and its target, 14 + 6 / 2 = 17, and
        // must not block the way.
        BoardFixture.Join(f.StandOnTrack(2, 0, 15), f.StandOnTrack(2, 1, 15));
        var c = f.StandOnTrack(1, 0, 17);
        var d = f.StandOnTrack(1, 1, 17);
        BoardFixture.Join(c, d);
        // A six also lets the yard pawns out, so there is a choice and the throw does not play by
        // itself. The move is then made through b, the partner and not the main pawn, and must
        // still carry both.
        f.Throw(6);
        Assert.True(a.highlight!.ActiveSelf && f.Pawn(0, 2).highlight!.ActiveSelf);
        b.MakeMove();
        f.Settle();
        Assert.Equal(-1, c.currentPosition);
        Assert.Equal(-1, d.currentPosition);
        Assert.False(c.isOnBoard);
        var square = a.path[a.currentPosition];
        // The order in which the two land is not part of the rule, so they are sorted by index
        // before comparing.
        Assert.Equal([a, b], square.pawns.OrderBy(p => p.index));
        Assert.True(f.Gm.playerObjects![0].canEnterHome);
        Assert.True(f.Board.Die(0).button!.Interactable);
    }

    [Fact]
    public void Classic_two_opponent_pawns_of_one_seat_are_not_captured()
    {
        using var f = new BoardFixture();
        var pawn = f.StandOnTrack(0, 0, 2);
        var x = f.StandOnTrack(1, 0, 5);
        var y = f.StandOnTrack(1, 1, 5);
        f.Throw(3);
        // Long enough for the walk of three squares, so the squares are read after landing. The
        // end of the turn is checked after the second, longer wait.
        f.Settle(0.8f);
        // Path indexes run from each seat's own start, so pawns on one square have different
        // currentPosition values. The squares themselves are compared, and the expression gives 5
        // when they are the same and -1 when not.
        Assert.Equal(5, x.path[x.currentPosition] == pawn.path[pawn.currentPosition] ? 5 : -1);
        Assert.True(x.isOnBoard && y.isOnBoard);
        Assert.Equal(3, pawn.path[pawn.currentPosition].pawns.Count);
        f.Settle(1.5f);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Fact]
    public void Landing_on_a_single_opponent_captures_it_and_gives_another_throw()
    {
        using var f = new BoardFixture();
        var pawn = f.StandOnTrack(0, 0, 2);
        var x = f.StandOnTrack(1, 0, 5);
        f.Throw(3);
        f.Settle();
        Assert.Equal(-1, x.currentPosition);
        Assert.Equal(x.initPosition, x.Object.Position);
        Assert.Equal([pawn], pawn.path[pawn.currentPosition].pawns);
        Assert.Equal(0, f.Match.FinishTurns);
        Assert.True(f.Board.Die(0).button!.Interactable);
        Assert.True(f.Gm.playerObjects![0].canEnterHome);
    }

    [Fact]
    public void Nothing_is_captured_on_a_protected_square()
    {
        using var f = new BoardFixture();
        // 5 + 3 lands on track 8, which is protected, so both pawns stay and the turn ends without
        // another throw.
        f.StandOnTrack(0, 0, 5);
        var x = f.StandOnTrack(1, 0, 8);
        f.Throw(3);
        f.Settle();
        Assert.True(x.isOnBoard);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Theory]
    [InlineData(5, true)]   // plain square
    [InlineData(8, false)]  // protected square
    public void Master_joint_forms_on_a_plain_square_only(int track, bool joint)
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var mover = f.StandOnTrack(0, 0, track - 2);
        var waiting = f.StandOnTrack(0, 1, track);
        f.Throw(2);
        // The waiting pawn could move by 2 as well, so the mover has to be chosen.
        mover.MakeMove();
        f.Settle();
        Assert.Equal(joint, mover.pawnInJoint == waiting);
        // The pawn that arrives becomes the main one and shows the double top, while the waiting
        // pawn hides its own.
        Assert.Equal(joint, mover.mainInJoint);
        Assert.Equal(joint, mover.pawnTopMultiple!.ActiveSelf);
        Assert.Equal(!joint, waiting.pawnTop!.ActiveSelf);
    }

    [Fact]
    public void A_joint_comes_apart_on_a_protected_square_and_the_turn_still_ends_once()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.StandOnTrack(0, 0, 6);
        var b = f.StandOnTrack(0, 1, 6);
        BoardFixture.Join(b, a); // b is the main pawn
        // Half of 4 takes the joint from 6 to the protected 8. Two pawns arrive there, yet the
        // turn may be finished just once.
        f.Throw(4);
        f.Settle();
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.True(a.pawnTop!.ActiveSelf && b.pawnTop!.ActiveSelf);
        Assert.Equal(1, f.Match.FinishTurns);
    }

    [Fact]
    public void A_move_walks_square_by_square_and_arrives_once_after_its_legs()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(0, 0, 10);
        var seen = new HashSet<int>();
        pawn.MakeMovePC();
        // No die was thrown here, so the move uses the steps the controller starts with: 10 + 5 =
        // 15.
        Assert.Equal(5, f.Controller.steps); // the default value of the board
        Assert.Equal(15, pawn.currentPosition);
        Assert.Empty(pawn.path[15].pawns);
        // Five squares take between 0.6 and 0.7 seconds. The small time step keeps the arrival
        // from slipping over that boundary, and until then the target square lists no pawn.
        f.Host.Advance(0.6f, 1f / 120f);
        Assert.Empty(pawn.path[15].pawns);
        f.Host.Advance(0.1f, 1f / 120f);
        Assert.Equal([pawn], pawn.path[15].pawns);
        Assert.Equal(pawn.path[15].Object.Position, pawn.Object.Position);
    }

    [Fact]
    public void Shared_squares_put_the_local_pawn_last_and_others_in_reverse_order()
    {
        using var f = new BoardFixture();
        var a = f.StandOnTrack(1, 0, 20);
        var b = f.StandOnTrack(2, 0, 20);
        var mine = f.StandOnTrack(0, 0, 20);
        // The pawns came in the order a, b, mine, and are laid out from left to right as b, a,
        // mine. The first argument is the number of pawns sharing the square, and three of them
        // shrink to 0.9.
        mine.RepositionPawns(3, mine.currentPosition);
        Assert.True(b.Object.Position.X < a.Object.Position.X);
        Assert.True(a.Object.Position.X < mine.Object.Position.X);
        Assert.Equal(0.9f, mine.Object.Scale.X, 3);
        // A pawn leaving a shared square puts the one left back in the centre at full scale.
        var square = a.path[a.currentPosition];
        square.RemovePawn(b);
        square.RemovePawn(mine);
        a.RepositionPawns(1, a.currentPosition);
        Assert.Equal(square.Object.Position, a.Object.Position);
        Assert.Equal(1f, a.Object.Scale.X, 3);
    }

    [Fact]
    public void Sending_a_joint_pawn_home_sends_its_partner_too()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        var a = f.Stand(1, 0, 20);
        var b = f.Stand(1, 1, 20);
        BoardFixture.Join(a, b);
        // Only a is sent, so b has to be reached through pawnInJoint before that link is cleared
        // on both sides.
        a.GoToInitPosition(false);
        f.Settle(1);
        Assert.Empty(a.path[20].pawns);
        Assert.Equal(-1, b.currentPosition);
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.Equal(b.initPosition, b.Object.Position);
    }

    [Fact]
    public void A_pawn_sent_home_mid_walk_ends_in_its_yard_and_on_no_square()
    {
        using var f = new BoardFixture();
        var pawn = f.Stand(1, 0, 10);
        f.SetTurn(1);
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;6", 3);
        // Six squares take longer than 0.3 seconds, so the pawn is sent home while legs of its
        // walk are still pending. None of them may later put it on a square.
        f.Host.Advance(0.3f);
        pawn.GoToInitPosition(false);
        f.Settle();
        Assert.Equal(-1, pawn.currentPosition);
        Assert.Equal(pawn.initPosition, pawn.Object.Position);
        Assert.All(pawn.path, square => Assert.DoesNotContain(pawn, square.pawns));
    }

    [Fact]
    public void A_joint_move_of_an_odd_value_replayed_from_elsewhere_keeps_the_pawns_on_their_square()
    {
        using var f = new BoardFixture(MyGameMode.Master);
        f.SetTurn(1);
        var a = f.Stand(1, 0, 10);
        var b = f.Stand(1, 1, 10);
        BoardFixture.Join(a, b);
        // The event does not pass through the check that refuses odd values. Half of 1 rounds down
        // to 0, so the joint goes nowhere and both pawns must still be listed on 10.
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;1", 3);
        f.Settle();
        Assert.Equal(10, a.currentPosition);
        Assert.Equal(2, a.path[10].pawns.Count);
    }
}
