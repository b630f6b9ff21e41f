/*
 * Supplies what is particular to PostgreSQL for the shared SQL store: pooled connections, the
 * migration list and two locks. Both locks belong to the caller's transaction and end with its
 * commit or rollback, so nothing here releases them.
 */
using System.Data.Common;
using Npgsql;

namespace Tessaro.Server.Storage;

/// <summary>PostgreSQL; commits are durable with the server's default synchronous_commit.</summary>
public sealed class PostgresAccountStore : SqlAccountStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresAccountStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
    }

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1.Statements, Economy.SchemaEconomy.Statements, SchemaSecurity.Statements, SchemaMatchLogs.Statements, Economy.SchemaVerdicts.Statements];

    // Npgsql pools the connections itself: giving one back is disposing it
    protected override async ValueTask<StoreConnection> OpenAsync(CancellationToken ct) =>
        new(await _source.OpenConnectionAsync(ct), static c => c.DisposeAsync());

    protected override async Task LockSchemaAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        // EXCLUSIVE conflicts with itself, so a second server starting up waits here, while plain
        // reads of the table go on.
        await ExecAsync(conn, tx, "LOCK TABLE schema_version IN EXCLUSIVE MODE", ct);
    }

    protected override async Task LockEconomyAsync(DbConnection conn, DbTransaction tx, string key, CancellationToken ct)
    {
        // The advisory lock takes a 64-bit number, so the key becomes the first 8 bytes of its
        // SHA-256. Unlike string.GetHashCode, this is the same in every process; two keys that
        // collide would merely wait for each other.
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key));
        await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", BitConverter.ToInt64(hash, 0)));
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
