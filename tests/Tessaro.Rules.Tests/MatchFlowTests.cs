/*
 * Plays matches through MatchFlow and checks who may act, in which phase, and when the match ends.
 * A flow is built from seat ids, a rule variant, an optional bot script and a number, and Begin
 * must run before any action. Throw, Move, Finish and EndTurn answer with a verdict, and the tests
 * then read the phase, the current seat and the finish order. Some tests set the board by hand to
 * reach a late position at once.
 */
namespace Tessaro.Rules.Tests;

public class MatchFlowTests
{
    /// <summary>
    /// Equal seeds give both draws the same number sequence, so a seed repeats its script from run
    /// to run.
    /// </summary>
    private static BotScript Script(int seed) => new(BotScript.Draw(new Random(seed)).Values, BotScript.Draw(new Random(seed)).Delays);

    [Fact]
    public void Illegal_actions_are_refused_and_change_nothing()
    {
        var flow = new MatchFlow(["a", "b"], RuleVariant.Classic, null, 0);
        flow.Begin();
        // One flow serves all the cases, since the loop checks after each refusal that seat 0 is
        // still due to throw.
        var cases = new (string Why, Func<Verdict> Act)[]
        {
            ("a throw out of turn", () => flow.Throw(1, 3)),
            ("a die that does not exist", () => flow.Throw(0, 7)),
            ("a move before a throw", () => flow.Move(0, 0, 6)),
            ("a turn end of another seat", () => flow.EndTurn(1)),
            ("a finish the board does not show", () => flow.Finish(0)),
        };
        foreach (var (why, act) in cases)
        {
            var verdict = act();
            Assert.False(verdict.Legal, why);
            Assert.False(string.IsNullOrWhiteSpace(verdict.Reason), why);
            Assert.Equal((0, TurnPhase.Throw), (flow.Match.CurrentSeat, flow.Phase));
        }
        Assert.True(flow.Throw(0, 6).Legal);
        Assert.False(flow.Move(0, 0, 5).Legal); // not the value thrown
        Assert.False(flow.Throw(0, 6).Legal);   // no second throw before the move
        Assert.True(flow.Move(0, 2, 6).Legal);
        Assert.Equal(TurnPhase.Throw, flow.Phase); // a six throws again
        Assert.True(flow.Throw(0, 2).Legal);
        Assert.Equal(TurnPhase.Move, flow.Phase);
        Assert.True(flow.EndTurn(0).Legal);       // the turn timer may end it with the move undone
        Assert.Equal(1, flow.Match.CurrentSeat);
    }

    [Fact]
    public void Bots_play_their_turns_from_the_script_until_a_human_seat_is_due()
    {
        var flow = new MatchFlow(["_BOT0", "_BOT1", "me"], RuleVariant.Master, Script(4), 0);
        var bots = 0;
        // Subscribe before Begin, because the bots' turns are already played when it returns.
        flow.Thrown += (seat, _, _) => { if (seat != 2) bots++; };
        flow.Begin();
        Assert.Equal(2, flow.Match.CurrentSeat);
        Assert.True(bots >= 2);
        Assert.True(flow.Turn.BotCounter >= 2);
    }

    [Fact]
    public void A_departure_ends_a_two_seat_match_and_the_one_left_takes_the_place()
    {
        var flow = new MatchFlow(["a", "b"], RuleVariant.Quick, null, 1);
        flow.Begin();
        flow.Leave(1);
        Assert.True(flow.Over);
        Assert.Equal([0], flow.Match.FinishOrder);
        Assert.True(flow.Throw(0, 3).Legal); // after the end nothing is judged
    }

    [Fact]
    public void A_human_finishes_by_bringing_its_pawns_home_and_the_last_seat_takes_the_next_place()
    {
        var flow = new MatchFlow(["a", "b", "c"], RuleVariant.Quick, null, 0);
        flow.Begin();
        flow.Board.CanEnterHome[0] = true;
        // 53 + 3 = 56, the home index; Quick also needs the home flag set above.
        flow.Board.Place(new PawnRef(0, 0), 53);
        Assert.True(flow.Throw(0, 3).Legal);
        Assert.True(flow.Move(0, 0, 3).Legal);
        Assert.Equal(TurnPhase.End, flow.Phase);
        Assert.True(flow.Finish(0).Legal);
        Assert.True(flow.EndTurn(0).Legal);
        // Only seat 1 still plays after this, so it takes second place.
        flow.Leave(2);
        Assert.True(flow.Over);
        Assert.Equal([0, 1], flow.Match.FinishOrder);
    }
}
