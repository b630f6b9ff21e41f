namespace Tessaro.Server.Storage;

/// <summary>Revocations (sign-out and password reset refuse the room tokens issued before them) and checks of the keys stored values are hashed with.</summary>
internal static class SchemaSecurity
{
    public static readonly string[] Statements =
    [
        "CREATE TABLE key_checks (name TEXT PRIMARY KEY, check_value TEXT NOT NULL)",
        "CREATE TABLE token_revocations (player_id TEXT PRIMARY KEY, revoked_at BIGINT NOT NULL)",
        "CREATE INDEX ix_token_revocations_at ON token_revocations (revoked_at)",
    ];
}
