/*
 * Supplies the statements that create the match_logs table and then its ended_at index; both are
 * plain CREATEs, so they can run once per database.
 */
namespace Tessaro.Server.Storage;

/// <summary>The referee's match logs (schema version 4).</summary>
internal static class SchemaMatchLogs
{
    public static readonly string[] Statements =
    [
        "CREATE TABLE match_logs (id TEXT PRIMARY KEY, room TEXT NOT NULL, started_at BIGINT NOT NULL, ended_at BIGINT NOT NULL, outcome TEXT NOT NULL, finish_order TEXT NOT NULL, log TEXT NOT NULL)",
        "CREATE INDEX ix_match_logs_ended ON match_logs (ended_at)",
    ];
}
