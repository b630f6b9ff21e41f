namespace Tessaro.Rules.Tests;

public class BotChoiceTests
{
    [Fact]
    public void Scores_follow_the_first_rule_that_applies()
    {
        var t = new Table();
        var b = t.Board;
        Assert.Equal(300, BotChoice.Score(b, Table.P(1, 0), 6));
        Assert.Equal(0, BotChoice.Score(b, Table.P(1, 0), 5));
        Assert.Equal(1000, BotChoice.Score(b, t.Stand(1, 1, 53), 3));
        Assert.Equal(400, BotChoice.Score(b, t.OnTrack(1, 2, 18), 3)); // onto track 21 (13 + 8)
        var onProtected = t.OnTrack(1, 3, 26);
        Assert.Equal(-100, BotChoice.Score(b, onProtected, 2));
        t.OnTrack(2, 0, 28);
        Assert.Equal(500, BotChoice.Score(b, onProtected, 2));
        t.OnTrack(1, 1, 28);
        Assert.Equal(700, BotChoice.Score(b, onProtected, 2));
    }

    [Fact]
    public void A_bot_prefers_home_over_capture_or_joining_and_ties_go_to_the_earlier_pawn()
    {
        var t = new Table();
        var home = t.Stand(1, 0, 54);
        var a = t.OnTrack(1, 1, 30);
        var c = t.OnTrack(1, 2, 40);
        t.OnTrack(1, 3, 42);
        t.OnTrack(2, 0, 32);
        Assert.Equal(home, BotChoice.Choose(t.Board, [a, c, home], 2));
        Assert.Equal(a, BotChoice.Choose(t.Board, [a, t.OnTrack(1, 3, 45)], 3));
    }

    [Fact]
    public void Quick_after_a_capture_any_board_pawn_beats_bringing_one_out()
    {
        var t = new Table(RuleVariant.Quick);
        t.Board.CanEnterHome[1] = true;
        var onBoard = t.OnTrack(1, 1, 16);
        Assert.Equal(onBoard, BotChoice.Choose(t.Board, [Table.P(1, 0), onBoard], 6));
    }

    [Fact]
    public void The_script_reads_back_what_it_wrote_and_refuses_what_it_cannot_read()
    {
        var text = BotScript.Generate(new Random(3), 20f);
        Assert.True(BotScript.TryParse(text, out var values, out var delays));
        Assert.Equal(BotScript.MovesCount, values.Count);
        Assert.All(values, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, d => Assert.InRange(d, 2f, 2.5f));
        foreach (var bad in new[] { "", "1,2,3", "1,x;2", "1;-1", "1;NaN" })
            Assert.False(BotScript.TryParse(bad, out _, out _));
    }

    [Fact]
    public void The_first_bot_throw_reads_the_entries_after_the_counter()
    {
        var values = Enumerable.Range(0, 100).Select(i => i % 6 + 1).ToList();
        var delays = Enumerable.Range(0, 100).Select(i => (float)i).ToList();
        var script = new BotScript(values, delays);
        Assert.Equal(1f, script.DelayAt(0));
        Assert.Equal(values[2], script.ValueAt(1));
        Assert.Equal(0f, script.DelayAt(99)); // wraps
    }
}
