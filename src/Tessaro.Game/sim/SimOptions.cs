using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Sim;

/// <summary>The simulator's command line: --matches N --seats 2|4 --mode Classic|Master|Quick --seed S [--log FILE] [--model].</summary>
public sealed record SimOptions(int Matches, int Seats, MyGameMode Mode, int Seed, string? LogFile)
{
    public const string Usage = "usage: sim --matches N --seats 2|4 --mode Classic|Master|Quick --seed S [--log FILE] [--step SECONDS] [--model]";

    /// <summary>
    /// The longest simulated frame in game seconds (the shortest is a quarter of it): idle time up to
    /// the next due timer is skipped in one frame. The rules only see the order of events, which
    /// frames of any length keep.
    /// </summary>
    public float Step { get; init; } = DefaultStep;

    // Every wait of a match (a bot's pause, a walk, the end of a turn) but the seat's 20 s clock fits
    // in a frame of this length, so a match takes the fewest frames; longer would only risk the clock.
    public const float DefaultStep = 4f;

    public const float MaxStep = 4f;

    /// <summary>Shared by the matches of a run: each builds a fresh client, and the component types are the same.</summary>
    public HookTable Hooks { get; init; } = new();

    /// <summary>Play on the rules model alone, without the match scene (the same log for the same seed).</summary>
    public bool Model { get; init; }

    public static bool TryParse(IReadOnlyList<string> args, out SimOptions options, out string error)
    {
        options = new SimOptions(0, 0, MyGameMode.Classic, 0, null);
        error = "";
        int? matches = null, seats = null, seed = null;
        MyGameMode? mode = null;
        string? log = null;
        var step = DefaultStep;
        var model = false;
        var i = args.Count > 0 && args[0] == "sim" ? 1 : 0;
        for (; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--model")
            {
                model = true;
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--matches":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m < 1 || m > 1_000_000) { error = "--matches must be a whole number from 1 to 1000000"; return false; }
                    matches = m;
                    break;
                case "--seats":
                    if (value is not ("2" or "4")) { error = "--seats must be 2 or 4"; return false; }
                    seats = value == "2" ? 2 : 4;
                    break;
                case "--mode":
                    if (value is not ("Classic" or "Master" or "Quick")) { error = "--mode must be Classic, Master or Quick"; return false; }
                    mode = Enum.Parse<MyGameMode>(value);
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) { error = "--seed must be a whole number"; return false; }
                    seed = s;
                    break;
                case "--log":
                    if (value.Length == 0) { error = "--log needs a file name"; return false; }
                    log = value;
                    break;
                case "--step":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out step) || !(step > 0 && step <= MaxStep)) { error = "--step must be above 0 and at most 4"; return false; }
                    break;
                default:
                    error = "unknown option " + name;
                    return false;
            }
        }
        if (matches is null || seats is null || mode is null || seed is null)
        {
            error = "--matches, --seats, --mode and --seed are required";
            return false;
        }
        options = new SimOptions(matches.Value, seats.Value, mode.Value, seed.Value, log) { Step = step, Model = model };
        return true;
    }
}
