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

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1.Statements, SchemaSecurity.Statements];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = await _source.OpenConnectionAsync(ct);
        return conn;
    }

    protected override async Task LockSchemaAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(conn, tx, "LOCK TABLE schema_version IN EXCLUSIVE MODE", ct);
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
