/*
 * Accumulates throws, captures and first places over a run of matches and prints them as
 * invariant-culture text lines. Add takes in one match at a time; Print derives the mean and the
 * rate from the totals, so it belongs after the last Add.
 */
using System.Globalization;

namespace Tessaro.Game.Sim;

/// <summary>Totals over the simulated matches.</summary>
public sealed class SimSummary(int seats)
{
    public int Matches { get; private set; }
    public int Throws { get; private set; }
    public int Captures { get; private set; }
    public int[] Wins { get; } = new int[seats];

    public void Add(ISimMatch match)
    {
        Matches++;
        Throws += match.Throws;
        Captures += match.Captures;
        // A match with an empty finish order, or a winner's seat past the last counter, still adds
        // to the other totals, so the wins can sum to less than Matches.
        if (match.FinishOrder.Length > 0 && match.FinishOrder[0] < Wins.Length) Wins[match.FinishOrder[0]]++;
    }

    public void Print(TextWriter output, TimeSpan elapsed)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"matches: {Matches}"));
        output.WriteLine(string.Create(c, $"throws: {Throws}"));
        output.WriteLine(string.Create(c, $"captures: {Captures}"));
        output.WriteLine(string.Create(c, $"mean throws per match: {(Matches == 0 ? 0 : (double)Throws / Matches):0.00}"));
        output.WriteLine("wins per seat: " + string.Join(", ", Wins.Select((w, i) => string.Create(c, $"seat {i}: {w}"))));
        output.WriteLine(string.Create(c, $"time: {elapsed.TotalSeconds:0.00} s ({(elapsed.TotalSeconds > 0 ? Matches / elapsed.TotalSeconds : 0):0.0} matches/s)"));
    }
}
