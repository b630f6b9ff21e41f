/*
 * Supplies the statements that create match_logs and the index on ended_at, the column by which
 * ListMatchesAsync sorts to list the latest matches.
 */
namespace Tessaro.Server.Storage;

/// <summary>The second schema: the referee's match logs.</summary>
internal static class SchemaV2
{
    public static readonly string[] Statements =
    [
        "CREATE TABLE match_logs (id TEXT PRIMARY KEY, room TEXT NOT NULL, started_at BIGINT NOT NULL, ended_at BIGINT NOT NULL, outcome TEXT NOT NULL, finish_order TEXT NOT NULL, log TEXT NOT NULL)",
        "CREATE INDEX ix_match_logs_ended ON match_logs (ended_at)",
    ];
}
