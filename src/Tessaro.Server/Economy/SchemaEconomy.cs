/*
 * Declares, as an ordered list of SQL statements, the storage for match stakes and prizes,
 * one-time claims and the recent rewards that a rate limit counts.
 */
namespace Tessaro.Server.Economy;

/// <summary>The economy's tables, valid SQL for both SQLite and PostgreSQL (safe to run again).</summary>
internal static class SchemaEconomy
{
    /// <summary>
    /// The index follows the table it needs. The primary keys allow one stake per match and player
    /// and one claim per player; economy_rewards has none, so repeated rewards add rows.
    /// </summary>
    public static readonly string[] Statements =
    [
        "CREATE TABLE IF NOT EXISTS economy_matches (match_id TEXT PRIMARY KEY, room TEXT NULL, stake BIGINT NOT NULL, seats INTEGER NOT NULL, kind TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS economy_match_players (match_id TEXT NOT NULL, player_id TEXT NOT NULL, place INTEGER NULL, prize BIGINT NOT NULL, staked_at BIGINT NOT NULL, PRIMARY KEY (match_id, player_id))",
        "CREATE TABLE IF NOT EXISTS economy_once (player_id TEXT NOT NULL, claim TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (player_id, claim))",
        "CREATE TABLE IF NOT EXISTS economy_rewards (player_id TEXT NOT NULL, kind TEXT NOT NULL, paid_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS ix_economy_rewards_player ON economy_rewards (player_id, kind, paid_at)",
    ];
}
