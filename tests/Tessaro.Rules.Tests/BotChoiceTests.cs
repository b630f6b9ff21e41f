/*
 * Checks how a bot picks its pawn and how its prepared throws are written, read and used. The
 * BotChoice tests score single moves on a Table and then let Choose pick among several. The
 * BotScript tests compare the real writer and reader with JoinedText and SplitRead, plain string
 * versions that define the expected result. The last test covers how throw counters map to script
 * entries.
 */
namespace Tessaro.Rules.Tests;

public class BotChoiceTests
{
    [Fact]
    public void Scores_follow_the_first_rule_that_applies()
    {
        var t = new Table();
        var b = t.Board;
        Assert.Equal(300, BotChoice.Score(b, Table.P(1, 0), 6));
        // Only a 6 brings a pawn out of the yard, so a 5 is worth nothing to it.
        Assert.Equal(0, BotChoice.Score(b, Table.P(1, 0), 5));
        Assert.Equal(1000, BotChoice.Score(b, t.Stand(1, 1, 53), 3));
        Assert.Equal(400, BotChoice.Score(b, t.OnTrack(1, 2, 18), 3)); // onto track 21 (13 + 8)
        var onProtected = t.OnTrack(1, 3, 26);
        // Leaving the protected square 26 for the empty square 28 costs points. The pawns added to
        // 28 below change the score of this same move.
        Assert.Equal(-100, BotChoice.Score(b, onProtected, 2));
        t.OnTrack(2, 0, 28);
        // An opponent on 28 makes the move a capture, which overrides the penalty.
        Assert.Equal(500, BotChoice.Score(b, onProtected, 2));
        t.OnTrack(1, 1, 28);
        // The seat's own pawn now stands there as well, and joining it is scored ahead of the
        // capture.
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
        // With a 2, a captures on 32, c joins its own pawn on 42 and home finishes. Home wins
        // although it is listed last.
        Assert.Equal(home, BotChoice.Choose(t.Board, [a, c, home], 2));
        // The fourth pawn is moved from 42 to 45. Neither it nor a gains anything special with a
        // 3, so the first of the equals is chosen.
        Assert.Equal(a, BotChoice.Choose(t.Board, [a, t.OnTrack(1, 3, 45)], 3));
    }

    [Fact]
    public void Quick_after_a_capture_any_board_pawn_beats_bringing_one_out()
    {
        var t = new Table(RuleVariant.Quick);
        t.Board.CanEnterHome[1] = true;
        var onBoard = t.OnTrack(1, 1, 16);
        // The yard pawn comes first in the list and could leave with the 6, yet the pawn on the
        // board is preferred.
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
        // In order: empty, no delay part, a value that is no number, a negative delay, and a delay
        // that is not finite.
        foreach (var bad in new[] { "", "1,2,3", "1,x;2", "1;-1", "1;NaN" })
            Assert.False(BotScript.TryParse(bad, out _, out _));
    }

    // The script's text as it was first written and read: joined strings, split strings.
    private static string JoinedText(Random random)
    {
        var (values, delays) = BotScript.Draw(random, 20f);
        // The invariant culture keeps the decimal sign a point; a comma would be taken for the
        // separator between entries.
        return string.Join(',', values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ";" +
               string.Join(',', delays.Select(d => d.ToString("G7", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The lists may be partly filled when this returns false, so they mean something only on
    /// success. Parts after a second semicolon are ignored.
    /// </summary>
    private static bool SplitRead(string text, out List<int> values, out List<float> delays)
    {
        values = [];
        delays = [];
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(';');
        if (parts.Length < 2) return false;
        foreach (var piece in parts[0].Split(','))
        {
            // A leading sign is allowed but spaces are not, so "+1" reads and " 1" is refused. An
            // empty piece, as in "1,,2", fails too.
            if (!int.TryParse(piece, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
            values.Add(v);
        }
        foreach (var piece in parts[1].Split(','))
        {
            // Exponents such as 1e1 are accepted, while Infinity parses and is then turned down by
            // the finite check.
            if (!float.TryParse(piece, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0) return false;
            delays.Add(d);
        }
        return values.Count > 0 && delays.Count > 0;
    }

    [Fact]
    public void The_script_text_is_the_same_as_joined_strings_give_for_the_same_draw()
    {
        // Each side gets its own Random with the same seed; sharing one would give the second a
        // different draw.
        for (var seed = 0; seed < 200; seed++)
            Assert.Equal(JoinedText(new Random(seed)), BotScript.Generate(new Random(seed), 20f));
    }

    /// <summary>
    /// "1;2;" is readable because its empty third part is ignored, while "1;;2" is not, since there
    /// the delay part itself is empty.
    /// </summary>
    [Theory]
    [InlineData("1,2;3")]
    [InlineData("1,2;3;4,5")]
    [InlineData("1;2;")]
    [InlineData(";")]
    [InlineData("1;")]
    [InlineData(";1")]
    [InlineData("1,,2;3")]
    [InlineData("1;2,")]
    [InlineData("+1,-2;0.5,1e1")]
    [InlineData(" 1;2")]
    [InlineData("1;2.5e-3,3")]
    [InlineData("1;;2")]
    [InlineData("4,5,6;1.25,Infinity")]
    public void The_script_reads_any_text_as_splitting_it_into_strings_would(string text)
    {
        var expected = SplitRead(text, out var values, out var delays);
        Assert.Equal(expected, BotScript.TryParse(text, out var v2, out var d2));
        if (!expected) return;
        Assert.Equal(values, v2);
        Assert.Equal(delays, d2);
    }

    [Fact]
    public void The_first_bot_throw_reads_the_entries_after_the_counter()
    {
        var values = Enumerable.Range(0, 100).Select(i => i % 6 + 1).ToList();
        // Each delay equals its own index, so the number read back names the entry that was used.
        var delays = Enumerable.Range(0, 100).Select(i => (float)i).ToList();
        var script = new BotScript(values, delays);
        Assert.Equal(1f, script.DelayAt(0));
        // Counter 1 reads entry 2, whose value is 2 % 6 + 1 = 3.
        Assert.Equal(values[2], script.ValueAt(1));
        // Counter 99 asks for entry 100, which is past the end and becomes entry 0.
        Assert.Equal(0f, script.DelayAt(99)); // wraps
    }
}
