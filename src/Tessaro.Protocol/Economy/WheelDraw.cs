namespace Tessaro.Protocol.Economy;

/// <summary>Draws a sector by weight over the whole range, so the last sector gets its full share.</summary>
public static class WheelDraw
{
    /// <summary>The sector whose running weight first passes r, for r in 0..total-1.</summary>
    public static int SectorAt(IReadOnlyList<WheelSectorInfo> sectors, int r)
    {
        var sum = 0L;
        for (var i = 0; i < sectors.Count; i++)
        {
            sum += sectors[i].Weight;
            if (r < sum) return i;
        }
        throw new ArgumentOutOfRangeException(nameof(r), "The draw lies beyond the wheel's total weight");
    }

    /// <summary>A sector drawn with below(n), a uniform integer in 0..n-1; an empty or weightless wheel is refused.</summary>
    public static int Draw(IReadOnlyList<WheelSectorInfo> sectors, Func<int, int> below)
    {
        var total = sectors.Sum(s => (long)Math.Max(0, s.Weight));
        if (total is <= 0 or > int.MaxValue) throw new InvalidOperationException("A wheel without weight cannot be drawn from");
        return SectorAt(sectors, below((int)total));
    }
}
