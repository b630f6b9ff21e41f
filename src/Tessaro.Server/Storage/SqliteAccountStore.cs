using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessaro.Server.Storage;

/// <summary>
/// SQLite in WAL mode with synchronous=FULL: a write is on disk when the call returns. Writes go through one
/// writer that commits those arriving together in one transaction; reads use connections of their own beside it.
/// </summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    private readonly string _connectionString;
    private readonly SqliteGroupCommit _writer;
    private readonly SqliteConnectionPool _readers;
    private readonly Func<DbConnection, ValueTask> _giveBack;

    public SqliteAccountStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Hosting.DataFolder.CreateFolder(dir);
        // created owner-only before SQLite opens it, so the -wal and -shm files it makes are owner-only too
        Hosting.DataFolder.CreateFile(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteGroupCommit(_connectionString);
        _readers = new SqliteConnectionPool(_connectionString, Math.Max(16, Environment.ProcessorCount * 2));
        _giveBack = c =>
        {
            _readers.Return((PreparedSqliteConnection)c);
            return ValueTask.CompletedTask;
        };
    }

    public string Path { get; }

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1.Statements, Economy.SchemaEconomy.Statements, SchemaSecurity.Statements, SchemaMatchLogs.Statements, Economy.SchemaVerdicts.Statements];

    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await using (var conn = new SqliteConnection(_connectionString))
        {
            await conn.OpenAsync(ct);
            await ExecAsync(conn, null, "PRAGMA journal_mode=WAL", ct);
        }
        await base.MigrateAsync(ct);
    }

    // SQLite's calls are synchronous whatever their name: a read runs here on the caller's thread, beside the writer's
    protected override ValueTask<StoreConnection> OpenAsync(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        return ValueTask.FromResult(new StoreConnection(_readers.Rent(), _giveBack));
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        _writer.WriteAsync(work, ct);

    // the writer undoes it with the savepoint it gives every write, without an exception on the way
    protected override Task<T> WriteOrUndoAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<(T Result, bool Keep)>> work, CancellationToken ct) =>
        _writer.WriteOrUndoAsync(work, ct);

    public override async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        _readers.Dispose();
        // close this database's pooled connections (and so its file handles), leaving other databases alone
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }
}
