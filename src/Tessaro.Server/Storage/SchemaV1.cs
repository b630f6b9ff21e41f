/*
 * Supplies the statements that create the account and social tables, in the string-array form that
 * SqlAccountStore.Migrations takes for one version. No table declares a foreign key, so the store
 * may insert related rows in either order, and deleting a row removes nothing from other tables.
 * Flags are INTEGER columns.
 */
namespace Tessaro.Server.Storage;

/// <summary>The first schema, valid SQL for both SQLite and PostgreSQL.</summary>
internal static class SchemaV1
{
    /// <summary>
    /// Order matters: each index comes after the table it names. The index on logins (player_id,
    /// kind) is not unique, so the database itself does not limit a player to one login per kind;
    /// LinkLoginAsync does that when it links.
    /// </summary>
    public static readonly string[] Statements =
    [
        "CREATE TABLE players (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE logins (kind TEXT NOT NULL, login_key TEXT NOT NULL, player_id TEXT NOT NULL, secret TEXT NULL, PRIMARY KEY (kind, login_key))",
        "CREATE INDEX ix_logins_player ON logins (player_id, kind)",
        "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX ix_sessions_player ON sessions (player_id)",
        "CREATE TABLE user_data (player_id TEXT NOT NULL, data_key TEXT NOT NULL, value TEXT NOT NULL, is_public INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, data_key))",
        "CREATE TABLE friends (player_id TEXT NOT NULL, friend_id TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (player_id, friend_id))",
        "CREATE TABLE recovery_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL, used INTEGER NOT NULL)",
        "CREATE TABLE social_identities (id TEXT PRIMARY KEY, name TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE social_tokens (token_hash TEXT PRIMARY KEY, identity_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE TABLE social_app_requests (id TEXT PRIMARY KEY, from_id TEXT NOT NULL, to_id TEXT NOT NULL, message TEXT NOT NULL, sent_at BIGINT NOT NULL)",
        "CREATE INDEX ix_app_requests_to ON social_app_requests (to_id)",
        "CREATE TABLE social_shares (id TEXT PRIMARY KEY, identity_id TEXT NOT NULL, link TEXT NOT NULL, title TEXT NOT NULL, outcome TEXT NOT NULL, post_id TEXT NULL, shared_at BIGINT NOT NULL)",
    ];
}
