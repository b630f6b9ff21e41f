namespace Tessaro.Server.Storage;

/// <summary>Sign-out and password reset refuse the room tokens issued before them.</summary>
internal static class SchemaRevocations
{
    public static readonly string[] Statements =
    [
        "CREATE TABLE token_revocations (player_id TEXT PRIMARY KEY, revoked_at BIGINT NOT NULL)",
        "CREATE INDEX ix_token_revocations_at ON token_revocations (revoked_at)",
    ];
}
