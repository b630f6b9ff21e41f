/*
 * Checks how TurnState turns a throw into a plan: no move, a forced pawn, a choice, or a third six
 * that is not played. The same TurnState must see the throws of a turn in order, because it counts
 * the sixes in a row, and NewTurn clears that count. The last argument of Play says whether a bot
 * is throwing.
 */
namespace Tessaro.Rules.Tests;

public class TurnTests
{
    [Fact]
    public void Six_six_six_the_third_is_not_played()
    {
        var t = new Table();
        t.OnTrack(0, 0, 10);
        var turn = new TurnState();
        Assert.NotEqual(ThrowKind.ThirdSix, turn.Play(t.Board, 0, 6, false).Kind);
        Assert.True(turn.NextShotPossible);
        Assert.NotEqual(ThrowKind.ThirdSix, turn.Play(t.Board, 0, 6, false).Kind);
        var third = turn.Play(t.Board, 0, 6, false);
        Assert.Equal(ThrowKind.ThirdSix, third.Kind);
        Assert.False(turn.NextShotPossible);
        Assert.Empty(third.Movable);
    }

    [Fact]
    public void Another_value_resets_the_sixes_and_a_new_turn_does_too()
    {
        var t = new Table();
        var turn = new TurnState();
        turn.Play(t.Board, 0, 6, false);
        turn.Play(t.Board, 0, 3, false);
        Assert.Equal(0, turn.SixesInRow);
        Assert.False(turn.NextShotPossible);
        turn.Play(t.Board, 0, 6, false);
        turn.NewTurn();
        Assert.Equal(0, turn.SixesInRow);
    }

    /// <summary>
    /// The text selects the board set up in the test, and the last column is the pawn the plan must
    /// name. The first row matches no case there, so its pawns stay in the yard, where a 3 moves
    /// none.
    /// </summary>
    public static TheoryData<string, int, ThrowKind, int?> Throws => new()
    {
        { "nothing can move", 3, ThrowKind.NoMove, null },
        { "one pawn can move", 3, ThrowKind.Forced, 0 },
        { "a joint is one choice", 4, ThrowKind.Forced, 2 },
        { "two pawns: a choice", 2, ThrowKind.Choice, null },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_throw_is_forced_only_without_a_real_choice(string why, int die, ThrowKind kind, int? forced)
    {
        var t = new Table(RuleVariant.Master);
        var board = t.Board;
        switch (why)
        {
            case "one pawn can move":
                t.OnTrack(0, 0, 10);
                break;
            case "a joint is one choice":
                // A 4 moves the joint two squares; the plan names pawn 2 although pawn 3 is passed
                // first.
                board.Join(t.OnTrack(0, 3, 20), t.OnTrack(0, 2, 20)); // pawn 2 is the partner
                break;
            case "two pawns: a choice":
                t.OnTrack(0, 0, 10);
                t.OnTrack(0, 1, 30);
                break;
        }
        var plan = new TurnState().Play(board, 0, die, false);
        Assert.Equal(kind, plan.Kind);
        Assert.Equal(forced is { } p ? Table.P(0, p) : null, plan.Pawn);
    }

    [Fact]
    public void A_bot_with_a_choice_takes_the_best_scored_pawn()
    {
        var t = new Table();
        t.OnTrack(1, 0, 20);
        t.Stand(1, 1, 54);
        // 54 + 2 = 56 brings pawn 1 home, which outscores moving pawn 0 from 20 to 22.
        var plan = new TurnState().Play(t.Board, 1, 2, true);
        Assert.Equal(ThrowKind.Choice, plan.Kind);
        // The kind stays Choice, but for a bot the plan also names the pawn.
        Assert.Equal(Table.P(1, 1), plan.Pawn);
    }
}
