/*
 * Carries the counts and latencies of one load run and lays them out as one padded console line,
 * so that successive runs line up.
 */
namespace Tessaro.Bench.Realtime;

/// <summary>The figures of one load run.</summary>
internal sealed record RunResult(string Mode, int Clients, double Seconds, long Sent, long Delivered, double P50Ms, double P99Ms, double MaxMs, long Lost, long Reordered, long Refused)
{
    /// <summary>
    /// 6000 events delivered in 10 s give 600.
    /// </summary>
    public double DeliveredPerSecond => Delivered / Seconds;

    public override string ToString() =>
        $"{Mode,-6} clients={Clients,5}  sent={Sent,9}  delivered={Delivered,10}  delivered/s={DeliveredPerSecond,10:0}  " +
        $"p50={P50Ms,7:0.00}ms  p99={P99Ms,8:0.00}ms  max={MaxMs,8:0.00}ms  lost={Lost}  reordered={Reordered}  refused={Refused}";
}
