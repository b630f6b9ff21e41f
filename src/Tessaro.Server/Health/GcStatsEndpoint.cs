using System.Runtime;
using System.Text.Json;

namespace Tessaro.Server.Health;

/// <summary>
/// The collector's counters of this process, for a benchmark to take before and after a phase: a setting of the
/// collector is judged by how many collections and how much pause it gave, not by a noisy latency tail alone.
/// </summary>
internal static class GcStatsEndpoint
{
    public static void MapGcStats(this WebApplication app) => app.MapGet(GcStats.Path, () => Results.Json(Now(), JsonSerializerOptions.Web));

    public static GcStats Now() => new(
        GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes(precise: true),
        GCSettings.IsServerGC,
        GC.GetGCMemoryInfo(GCKind.Ephemeral).PauseDurations[0].TotalMilliseconds);
}
