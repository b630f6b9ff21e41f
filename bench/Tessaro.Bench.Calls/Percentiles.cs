/*
 * Gathers samples under one lock and sorts a copy for each percentile, so At can run while other
 * threads add.
 */
namespace Tessaro.Bench.Calls;

/// <summary>Latencies in milliseconds, collected from many threads.</summary>
internal sealed class Percentiles
{
    private readonly List<double> _values = [];

    public void Add(double ms)
    {
        lock (_values) _values.Add(ms);
    }

    public int Count
    {
        get { lock (_values) return _values.Count; }
    }

    public double At(double p)
    {
        lock (_values)
        {
            if (_values.Count == 0) return double.NaN;
            var sorted = _values.Order().ToArray();
            // With 10 values, p 0.5 gives index 4 and p 0.99 index 9; the clamp covers p 0.
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}
