namespace Tessaro.Server.Economy;

/// <summary>
/// The referee's places of each refereed match, by the economy's match id (schema version 5). State is "live"
/// while the referee judges, "over" or "abandoned" once it has ended, "lost" when a failover dropped the referee.
/// </summary>
internal static class SchemaVerdicts
{
    public static readonly string[] Statements =
    [
        "CREATE TABLE IF NOT EXISTS economy_verdicts (match_id TEXT PRIMARY KEY, places TEXT NOT NULL, state TEXT NOT NULL, seq INTEGER NOT NULL, updated_at BIGINT NOT NULL)",
    ];
}
