/*
 * Runs the simulator command inside the test process and judges it by exit code, printed text and
 * a log with one JSON document per line. Run gives every call a log file of its own, reads it into
 * memory and deletes it before returning. One test checks the log of a run for inner consistency;
 * others compare whole logs of runs that differ in seed, frame step or the use of the model alone.
 * Bad arguments go to the command directly.
 */
using System.Text.Json;
using Tessaro.Game.Sim;

namespace Tessaro.Game.Tests.Sim;

public class SimulatorTests
{
    private static (int Code, string Output, string Errors, string[] Log) Run(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), "tessaro-sim-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = SimCommand.Run([.. args, "--log", path], output, errors);
            // A run that stopped before logging leaves no file and gives an empty array, so the
            // caller can still report the exit code and error text.
            var log = File.Exists(path) ? File.ReadAllLines(path) : [];
            return (code, output.ToString(), errors.ToString(), log);
        }
        finally
        {
            // Runs after the log has been read, and also when the command throws. File.Delete
            // accepts a file that does not exist.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("4", "Classic")]
    [InlineData("2", "Master")]
    [InlineData("4", "Quick")]
    public void Whole_matches_are_logged_consistently(string seats, string mode)
    {
        // Passes the leading word "sim", which the other tests leave out; the command takes both
        // forms.
        var (code, output, errors, log) = Run("sim", "--matches", "2", "--seats", seats, "--mode", mode, "--seed", "7");
        Assert.True(code == 0, errors);
        Assert.Contains("matches: 2", output);
        var n = int.Parse(seats);
        var docs = log.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, docs.Count(d => d.GetProperty("type").GetString() == "start"));
        Assert.Equal(2, docs.Count(d => d.GetProperty("type").GetString() == "end"));
        var start = docs[0];
        Assert.Equal(mode, start.GetProperty("mode").GetString());
        var seatList = start.GetProperty("seats").EnumerateArray().ToList();
        Assert.Equal(n, seatList.Count);
        // Exactly one seat is not a bot, whatever the number of seats.
        Assert.Single(seatList, s => !s.GetProperty("bot").GetBoolean());
        // Start squares lie 13 apart, so slot 0 starts on 0 and slot 3 on 39.
        Assert.All(seatList, s => Assert.Equal(13 * s.GetProperty("slot").GetInt32(), s.GetProperty("startSquare").GetInt32()));
        foreach (var t in docs.Where(d => d.GetProperty("type").GetString() == "throw"))
        {
            var die = t.GetProperty("die").GetInt32();
            Assert.InRange(die, 1, 6);
            var movable = t.GetProperty("movable").EnumerateArray().Select(e => e.GetInt32()).ToList();
            // The movable pieces must be listed in ascending order; comparing the list with its
            // sorted copy checks that.
            Assert.Equal(movable.Order(), movable);
            var moved = t.GetProperty("moved");
            // Null stands for a throw that moved nothing. Any other value must be one of the
            // pieces listed as movable.
            if (moved.ValueKind != JsonValueKind.Null) Assert.Contains(moved.GetInt32(), movable);
            var positions = t.GetProperty("positions").EnumerateArray().ToList();
            Assert.Equal(n, positions.Count);
            Assert.All(positions, p => Assert.All(p.EnumerateArray(), v => Assert.InRange(v.GetInt32(), -1, 56)));
            Assert.Equal(n, t.GetProperty("joints").GetArrayLength());
        }
        var end = docs.Last();
        // Sorting turns this into a check that each seat finishes exactly once. With four seats
        // 2,0,3,1 passes, while 2,0,2,1 fails for the doubled 2 and the missing 3.
        Assert.Equal(Enumerable.Range(0, n), end.GetProperty("finishOrder").EnumerateArray().Select(e => e.GetInt32()).Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_log_and_another_seed_another()
    {
        var a = Run("--matches", "1", "--seats", "4", "--mode", "Master", "--seed", "3");
        var b = Run("--matches", "1", "--seats", "4", "--mode", "Master", "--seed", "3");
        var c = Run("--matches", "1", "--seats", "4", "--mode", "Master", "--seed", "4");
        Assert.Equal(a.Log, b.Log);
        // Guards the equality above: a log that ignored the seed, or was empty, would be equal
        // here too.
        Assert.NotEqual(a.Log, c.Log);
    }

    [Theory]
    [InlineData("4", "Classic", "21")]
    [InlineData("2", "Quick", "22")]
    public void Frames_of_any_length_play_the_same_matches(string seats, string mode, string seed)
    {
        // The simulator skips idle time in long frames: a fine step sees every walk leg and roll
        // frame apart, and must still give the same throws, moves and finish order.
        var coarse = Run("--matches", "2", "--seats", seats, "--mode", mode, "--seed", seed);
        // Differs from the run above only by its step, so any difference in the logs comes from
        // the frame length.
        var fine = Run("--matches", "2", "--seats", seats, "--mode", mode, "--seed", seed, "--step", "0.1");
        Assert.True(fine.Code == 0, fine.Errors);
        // Two runs that logged nothing would be equal, so the comparison needs at least one line.
        Assert.NotEmpty(coarse.Log);
        Assert.Equal(fine.Log, coarse.Log);
    }

    [Theory]
    [InlineData("4", "Classic", "11")]
    [InlineData("2", "Master", "12")]
    [InlineData("4", "Master", "13")]
    [InlineData("4", "Quick", "14")]
    public void The_model_alone_plays_the_same_matches_as_the_match_scene(string seats, string mode, string seed)
    {
        // Same seed, same draws: every throw, move, board and finish order agrees between the paths.
        var view = Run("--matches", "3", "--seats", seats, "--mode", mode, "--seed", seed);
        // The same arguments with --model added, so both paths draw from the same seed.
        var model = Run("--matches", "3", "--seats", seats, "--mode", mode, "--seed", seed, "--model");
        Assert.True(model.Code == 0, model.Errors);
        Assert.NotEmpty(view.Log);
        Assert.Equal(view.Log, model.Log);
        // Only the first five printed lines have to agree; the text after them is left out of the
        // comparison.
        Assert.Equal(view.Output.Split('\n')[..5], model.Output.Split('\n')[..5]);
    }

    [Theory]
    [InlineData("--matches", "0", "--seats", "4", "--mode", "Classic", "--seed", "1")]
    [InlineData("--matches", "1", "--seats", "3", "--mode", "Classic", "--seed", "1")]
    [InlineData("--matches", "1", "--seats", "4", "--mode", "Fast", "--seed", "1")]
    [InlineData("--matches", "1", "--seats", "4", "--mode", "Classic")]
    [InlineData("--matches", "1", "--seats", "4", "--mode", "Classic", "--seed", "x")]
    [InlineData("--matches", "1", "--seats", "4", "--mode", "Classic", "--seed", "1", "--step", "5")]
    [InlineData("--bogus", "1")]
    public void Bad_arguments_give_a_message_and_a_usage_error(params string[] args)
    {
        var errors = new StringWriter();
        // Calls the command without the Run helper, which would add --log to the arguments under
        // test. The cases cover values out of range, an unknown mode, a missing or unreadable seed
        // and an unknown option; each must return 2, where a good run returns 0.
        Assert.Equal(2, SimCommand.Run(args, new StringWriter(), errors));
        Assert.Contains("usage:", errors.ToString());
    }
}
