using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessaro.Server.Storage;

/// <summary>SQLite in WAL mode with synchronous=FULL: a write is on disk when the call returns.</summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    private readonly string _connectionString;

    public SqliteAccountStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected override bool OneWriterAtATime => true;

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1.Statements, Economy.SchemaEconomy.Statements];

    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await using (var conn = new SqliteConnection(_connectionString))
        {
            await conn.OpenAsync(ct);
            await ExecAsync(conn, null, "PRAGMA journal_mode=WAL", ct);
        }
        await base.MigrateAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        // synchronous is per connection: FULL makes every commit reach the disk before it returns.
        await ExecAsync(conn, null, "PRAGMA synchronous=FULL", ct);
        return conn;
    }

    public override ValueTask DisposeAsync()
    {
        // close this database's pooled connections (and so its file handles), leaving other databases alone
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
        return ValueTask.CompletedTask;
    }
}
