/*
 * Checks BoardState.CanMove, the test of whether a pawn may use a die, on boards set up through
 * Table. Positions are route indices counted from the pawn's own start, or track squares counted
 * from seat 0's start. The cases cover leaving the yard, the home column, joints, and the deadlock
 * rule that opens closed home columns.
 */
namespace Tessaro.Rules.Tests;

public class MoveTestTests
{
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(1, false)]
    public void A_pawn_leaves_the_yard_only_with_a_six_even_onto_a_blocked_start(int die, bool expected)
    {
        var t = new Table(RuleVariant.Master);
        // Track square 0 is seat 0's start, so the pawn comes out onto an opponent joint.
        t.Joint(1, 0, 1, 0);
        Assert.Equal(expected, t.Board.CanMove(Table.P(0, 0), die));
    }

    /// <summary>
    /// Home is index 56: 53 + 3 reaches it, while 53 + 4 = 57 overshoots.
    /// </summary>
    [Theory]
    [InlineData(53, 3, true)]
    [InlineData(53, 4, false)] // home needs an exact count
    [InlineData(53, 6, false)]
    [InlineData(56, 1, false)] // a pawn home never moves
    public void Home_needs_an_exact_count(int at, int die, bool expected)
    {
        var t = new Table();
        Assert.Equal(expected, t.Board.CanMove(t.Stand(0, 0, at), die));
    }

    /// <summary>
    /// The gate starts at index 51: 47 + 3 = 50 passes, but 48 + 3 = 51 needs the flag in Master.
    /// Classic has no such gate.
    /// </summary>
    [Theory]
    [InlineData(RuleVariant.Master, 48, 3, false)]
    [InlineData(RuleVariant.Quick, 50, 6, false)]
    [InlineData(RuleVariant.Master, 47, 3, true)]  // the destination is still on the track
    [InlineData(RuleVariant.Classic, 48, 3, true)]
    public void Home_column_is_gated_until_the_first_capture(RuleVariant variant, int at, int die, bool expected)
    {
        var t = new Table(variant);
        var pawn = t.Stand(0, 0, at);
        // Another pawn that can move keeps the deadlock rule out of it.
        t.Stand(1, 0, 5);
        Assert.Equal(expected, t.Board.CanMove(pawn, die));
        t.Board.CanEnterHome[0] = true;
        Assert.True(t.Board.CanMove(pawn, die));
    }

    /// <summary>
    /// A joint moves half the throw, so 4 takes it two squares and 5 cannot be halved.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(4, true)]
    public void A_joint_needs_an_even_throw(int die, bool expected)
    {
        var t = new Table(RuleVariant.Master);
        var (main, _) = t.Joint(0, 0, 1, 10);
        Assert.Equal(expected, t.Board.CanMove(main, die));
    }

    [Theory]
    [InlineData(0, 3, false)] // an opponent joint on the destination
    [InlineData(0, 5, false)] // an opponent joint on the way
    [InlineData(0, 2, true)]
    [InlineData(1, 4, false)] // the seat's own joint blocks too
    public void A_single_pawn_never_passes_or_lands_on_a_joint(int jointSeatOffset, int die, bool expected)
    {
        var t = new Table(RuleVariant.Master);
        var pawn = t.OnTrack(0, 0, 10);
        // Zero puts seat 1's joint on 13, which the pawn on 10 hits with 3 and passes with 5.
        // Otherwise seat 0's own joint stands on 12.
        if (jointSeatOffset == 0) t.Joint(1, 0, 1, 13);
        else t.Joint(0, 1, 2, 12);
        Assert.Equal(expected, t.Board.CanMove(pawn, die));
    }

    [Fact]
    public void A_joint_may_land_on_an_opponent_joint_even_over_another_joint_but_not_on_its_own()
    {
        var t = new Table(RuleVariant.Master);
        var (mover, _) = t.Joint(0, 0, 1, 14);
        t.Joint(2, 0, 1, 15);
        t.Joint(1, 0, 1, 17);
        // Half of 6 is 3, so the joint goes from 14 over the one on 15 and lands on 17.
        Assert.True(t.Board.CanMove(mover, 6));
        var own = new Table(RuleVariant.Master);
        var (a, _) = own.Joint(0, 0, 1, 14);
        own.Joint(0, 2, 3, 17);
        Assert.False(own.Board.CanMove(a, 6));
    }

    [Theory]
    [InlineData(RuleVariant.Quick, true, true)]
    [InlineData(RuleVariant.Master, true, true)]
    [InlineData(RuleVariant.Quick, false, false)] // a pawn still in a yard can come out and capture
    public void Closed_home_columns_open_only_when_no_pawn_of_any_seat_can_move(RuleVariant variant, bool allWaiting, bool opens)
    {
        var t = new Table(variant);
        for (var k = 0; k < 4; k++)
            for (var j = 0; j < 4; j++)
                if (allWaiting || k != 3 || j != 3) t.Stand(k, j, 50);
        Assert.Equal(opens, t.Board.CanMove(Table.P(0, 0), 3));
    }

    [Fact]
    public void Seats_no_longer_playing_do_not_keep_a_home_column_closed()
    {
        var t = new Table(RuleVariant.Quick);
        for (var j = 0; j < 4; j++) t.Stand(0, j, 50);
        t.Stand(3, 0, -1); // seat 3's pawns could still come out...
        // Seats 1 and 2 also have pawns in their yards, so they must be out of play too.
        t.Board.IsPlaying = s => s != 3 && s != 1 && s != 2; // ...but seat 3 is gone
        Assert.True(t.Board.CanMove(Table.P(0, 0), 3));
    }
}
