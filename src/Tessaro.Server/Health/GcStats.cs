namespace Tessaro.Server.Health;

/// <summary>
/// Counters of the collector since the process started: collections of each generation (a gen-1 collection counts as
/// gen-0 too), the total time the program stood still for them, the bytes allocated, and the last young collection's pause.
/// </summary>
public sealed record GcStats(int Gen0, int Gen1, int Gen2, double PauseMs, long AllocatedBytes, bool ServerGc, double LastEphemeralPauseMs)
{
    /// <summary>Where a server started with GcStats answers these.</summary>
    public const string Path = "/debug/gc";
}
