/*
 * Checks what happens when a pawn arrives: captures, joints, home, leaving the yard and clearing a
 * seat. Each test places pawns through a Table, makes one move on its Board and compares the
 * returned outcome with the board's state afterwards. Both are checked because the outcome reports
 * the move while the board has to agree with it. One test passes the outcome on to TurnState,
 * which turns an extra throw into permission to throw again.
 */
namespace Tessaro.Rules.Tests;

public class ArrivalTests
{
    [Fact]
    public void Landing_on_a_single_opponent_captures_it_and_gives_another_throw()
    {
        var t = new Table();
        var pawn = t.OnTrack(0, 0, 2);
        var x = t.OnTrack(1, 0, 5);
        // From 2, a throw of 3 lands on 5, where the opponent stands alone.
        var outcome = t.Board.Move(pawn, 3);
        Assert.Equal([x], outcome.Captured);
        // A position of -1 means the pawn is back in its yard.
        Assert.Equal(-1, t.Board.Position(x));
        Assert.True(outcome.ExtraThrow);
        // The capture also opens the way home for the capturing seat.
        Assert.True(t.Board.CanEnterHome[0]);
        Assert.Equal([pawn], t.Board.On(5));
    }

    [Theory]
    [InlineData(RuleVariant.Classic, false)]
    [InlineData(RuleVariant.Master, true)]
    public void Two_opponent_pawns_of_one_seat_are_captured_only_in_master(RuleVariant variant, bool captured)
    {
        var t = new Table(variant);
        var pawn = t.OnTrack(0, 0, 2);
        t.OnTrack(1, 0, 5);
        t.OnTrack(1, 1, 5);
        if (variant == RuleVariant.Master) t.Board.SetPartner(Table.P(1, 0), null); // two single pawns, not a joint
        var outcome = t.Board.Move(pawn, 3);
        Assert.Equal(captured ? 2 : 0, outcome.Captured.Count);
        Assert.Equal(captured, outcome.ExtraThrow);
        // After a capture only the mover is left on the square. In Classic the two opponents stay
        // and the mover stands beside them, making 3.
        Assert.Equal(captured ? 1 : 3, t.Board.On(5).Count);
    }

    [Fact]
    public void Nothing_is_captured_on_a_protected_square()
    {
        var t = new Table();
        var pawn = t.OnTrack(0, 0, 5);
        var x = t.OnTrack(1, 0, 8);
        var outcome = t.Board.Move(pawn, 3);
        Assert.Empty(outcome.Captured);
        Assert.False(outcome.ExtraThrow);
        // Square 8 is shared by both seats, and the list keeps the order of arrival.
        Assert.Equal([x, pawn], t.Board.On(8));
    }

    [Theory]
    [InlineData(5, true)]  // plain square
    [InlineData(8, false)] // protected square
    public void Master_joint_forms_on_a_plain_square_only(int track, bool joint)
    {
        var t = new Table(RuleVariant.Master);
        // Starts two squares back, so the throw of 2 ends exactly on the waiting pawn.
        var mover = t.OnTrack(0, 0, track - 2);
        var waiting = t.OnTrack(0, 1, track);
        var outcome = t.Board.Move(mover, 2);
        Assert.Equal(joint, t.Board.Partner(mover) == waiting);
        // The arriving pawn becomes the main one, and it also comes first in JointFormed.
        Assert.Equal(joint, t.Board.IsMain(mover));
        Assert.Equal(joint ? (mover, waiting) : null, outcome.JointFormed);
    }

    [Fact]
    public void A_joint_moves_half_the_throw_as_one_piece()
    {
        var t = new Table(RuleVariant.Master);
        var (a, b) = t.Joint(0, 0, 1, 10);
        // The move is asked of the second pawn, yet both go. A throw of 4 gives 2 steps, from 10
        // to 12.
        var outcome = t.Board.Move(b, 4);
        Assert.Equal(2, outcome.Steps);
        Assert.Equal([a, b], outcome.Walkers); // the main pawn first
        Assert.Equal(12, t.Board.Position(a));
        Assert.Equal(12, t.Board.Position(b));
        Assert.Equal(a, t.Board.Partner(b));
        Assert.Equal(2, t.Board.On(12).Count);
    }

    [Fact]
    public void A_joint_comes_apart_on_a_protected_square()
    {
        var t = new Table(RuleVariant.Master);
        var (b, a) = t.Joint(0, 1, 0, 6);
        // Half of 4 is 2, so the joint goes from 6 to the protected square 8. There the two pawns
        // become single again, and the split earns no extra throw.
        var outcome = t.Board.Move(a, 4);
        Assert.True(outcome.JointSplit);
        Assert.Null(t.Board.Partner(a));
        Assert.Null(t.Board.Partner(b));
        Assert.False(outcome.ExtraThrow);
        Assert.Equal(2, t.Board.On(8).Count);
    }

    [Fact]
    public void A_joint_landing_on_an_opponent_joint_captures_both_pawns_and_leaves_the_other_joint()
    {
        var t = new Table(RuleVariant.Master);
        var (a, b) = t.Joint(0, 0, 1, 14);
        t.Joint(2, 0, 1, 15);
        var (c, d) = t.Joint(1, 0, 1, 17);
        // Half of 6 is 3, from 14 to 17. The joint on 15 is only passed over, so it must stay
        // whole; just the one on the landing square is taken.
        var outcome = t.Board.Move(b, 6);
        // Sorted by pawn number, so the test does not depend on the order in which the two were
        // captured.
        Assert.Equal([c, d], outcome.Captured.OrderBy(p => p.Pawn));
        Assert.Null(t.Board.Partner(c));
        Assert.Equal([a, b], t.Board.On(17));
        Assert.Equal(2, t.Board.On(15).Count);
        Assert.True(outcome.ExtraThrow);
    }

    [Fact]
    public void Reaching_home_counts_the_pawn_and_gives_another_throw_until_the_seat_is_done()
    {
        var t = new Table();
        // Home is reached at 56: 53 + 3 here and 54 + 2 below.
        var first = t.Board.Move(t.Stand(0, 0, 53), 3);
        Assert.Equal([Table.P(0, 0)], first.Home);
        Assert.True(first.ExtraThrow);
        Assert.False(first.SeatDone);
        Assert.Equal(1, t.Board.FinishedPawns[0]);
        // Set by hand so that the next arrival is the fourth and last pawn. It completes the seat,
        // and a finished seat gets no extra throw.
        t.Board.FinishedPawns[0] = 3;
        var last = t.Board.Move(t.Stand(0, 1, 54), 2);
        Assert.True(last.SeatDone);
        Assert.False(last.ExtraThrow);
    }

    [Fact]
    public void In_quick_the_first_pawn_home_finishes_the_seat()
    {
        var t = new Table(RuleVariant.Quick);
        // The flag a capture would set, given directly so the pawn may go home without one.
        t.Board.CanEnterHome[0] = true;
        Assert.True(t.Board.Move(t.Stand(0, 0, 54), 2).SeatDone);
    }

    [Fact]
    public void A_capture_gives_the_turn_another_throw()
    {
        var t = new Table();
        t.OnTrack(1, 0, 5);
        // The pawn is placed while the arguments are evaluated, before Move starts.
        var outcome = t.Board.Move(t.OnTrack(0, 0, 2), 3);
        Assert.True(outcome.ExtraThrow);
        var turn = new TurnState();
        // Apply carries the extra throw from the board's outcome into the turn; without it the
        // turn would know nothing of the capture.
        turn.Apply(outcome);
        Assert.True(turn.NextShotPossible);
    }

    [Fact]
    public void A_pawn_out_of_the_yard_lands_on_its_start_square_and_may_capture_there()
    {
        var t = new Table();
        var x = t.OnTrack(1, 0, 0);
        // The 6 only brings the pawn out: it stands on square 0 and does not advance six squares.
        var outcome = t.Board.Move(Table.P(0, 0), 6);
        Assert.Equal(0, t.Board.Position(Table.P(0, 0)));
        // The start square is protected: nothing is captured there.
        Assert.Empty(outcome.Captured);
        Assert.Equal(2, t.Board.On(0).Count);
        Assert.Contains(x, t.Board.On(0));
    }

    [Fact]
    public void Sending_a_joint_pawn_home_sends_its_partner_too_and_a_departed_seat_clears()
    {
        var t = new Table(RuleVariant.Master);
        var (a, b) = t.Joint(1, 0, 1, 20);
        var sent = new List<PawnRef>();
        t.Board.SendHome(a, sent);
        // The list is filled by the call, the pawn that was named first and its partner after it.
        Assert.Equal([a, b], sent);
        Assert.Empty(t.Board.On(20));
        Assert.Null(t.Board.Partner(b));
        t.OnTrack(2, 0, 30);
        t.OnTrack(2, 3, 31);
        // Only the two pawns on the board are counted; the seat's other two never left the yard.
        Assert.Equal(2, t.Board.ClearSeat(2).Count);
        Assert.Empty(t.Board.On(30));
    }
}
