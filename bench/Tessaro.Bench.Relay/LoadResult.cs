/*
 * Holds what one load measured on one server, derives two delivery rates and formats it all as one
 * aligned console line.
 */
namespace Tessaro.Bench.Relay;

/// <summary>The figures of one load against one server.</summary>
internal sealed record LoadResult(string Server, string Load, double Seconds, double CpuSeconds, long Sent, long Delivered, double P50Ms, double P99Ms, double MaxMs, long Lost, long Reordered)
{
    /// <summary>
    /// No CPU time gives 0 instead of a division by zero, as in the empty result made under
    /// --ours-only.
    /// </summary>
    public double DeliveredPerCpuSecond => CpuSeconds <= 0 ? 0 : Delivered / CpuSeconds;

    public double DeliveredPerSecond => Delivered / Seconds;

    public override string ToString() =>
        $"{Server,-10} {Load,-22} delivered={Delivered,9} in {Seconds,5:0.0}s ({DeliveredPerSecond,8:0}/s)  server cpu={CpuSeconds,6:0.00}s  " +
        $"per cpu-s={DeliveredPerCpuSecond,8:0}  p50={P50Ms,6:0.00}ms p99={P99Ms,7:0.00}ms max={MaxMs,7:0.0}ms  lost={Lost} reordered={Reordered}";
}
