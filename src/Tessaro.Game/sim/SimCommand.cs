/*
 * Plays a batch of matches one after another, as set by command-line arguments. The arguments are
 * parsed and the log is opened before the first match, so a bad option or path is reported before
 * play starts. Each match gets its index as its number, which it mixes into its seed, and goes
 * into the summary once it has ended.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tessaro.Game.Sim;

/// <summary>
/// The match simulator: plays whole matches headless (through the match scene, or with --model on
/// the rules model alone) and prints a summary, optionally a JSON-lines log.
/// </summary>
public static class SimCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns the exit code: 0 when the whole batch ended, 1 when a match got stuck, 2 when the
    /// arguments do not parse or the log cannot be opened.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!SimOptions.TryParse(args, out var options, out var error))
        {
            errors.WriteLine(error);
            errors.WriteLine(SimOptions.Usage);
            return 2;
        }
        StreamWriter? log = null;
        try
        {
            if (options.LogFile is { } path)
            {
                try
                {
                    // Replaces an existing file. No byte-order mark and a fixed "\n" keep the
                    // bytes the same on every platform.
                    log = new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    errors.WriteLine($"cannot write the log {path}: {e.Message}");
                    return 2;
                }
            }
            var summary = new SimSummary(options.Seats);
            var clock = Stopwatch.StartNew();
            for (var m = 0; m < options.Matches; m++)
            {
                // A null callback switches the match's SimLog off.
                Action<string>? line = log is null ? null : log.WriteLine;
                ISimMatch match = options.Model ? new ModelSimMatch(m, options, line) : new SimMatch(m, options, line);
                if (!match.Play())
                {
                    errors.WriteLine(options.Model
                        ? $"match {m} did not end within {ModelSimMatch.MaxThrows} throws"
                        : $"match {m} did not end within {SimMatch.MaxMatchSeconds} game seconds");
                    // The first stuck match ends the batch without a summary; the finally block
                    // still flushes the lines logged so far.
                    return 1;
                }
                summary.Add(match);
            }
            clock.Stop();
            summary.Print(output, clock.Elapsed);
            return 0;
        }
        finally
        {
            log?.Dispose();
        }
    }
}
