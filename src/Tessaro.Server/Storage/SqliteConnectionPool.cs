using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tessaro.Server.Storage;

/// <summary>
/// Open connections kept for reads, each set up once and keeping its prepared statements. A read takes one without
/// a lock, a connection-string parse or a PRAGMA, which Microsoft.Data.Sqlite's own pool does on every open.
/// </summary>
internal sealed class SqliteConnectionPool(string connectionString, int keep) : IDisposable
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
    private readonly ConcurrentQueue<PreparedSqliteConnection> _idle = new();
    private int _idleCount;
    private volatile bool _closed;

    public PreparedSqliteConnection Rent()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (_idle.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return idle;
        }
        var conn = new PreparedSqliteConnection(_connectionString);
        try
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // synchronous is per connection: FULL makes every commit reach the disk before it returns (migrations write here).
            cmd.CommandText = "PRAGMA synchronous=FULL";
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    public void Return(PreparedSqliteConnection conn)
    {
        if (_closed || conn.State != System.Data.ConnectionState.Open)
        {
            conn.Dispose();
            return;
        }
        if (Interlocked.Increment(ref _idleCount) > keep)
        {
            // more were open at once than are worth keeping
            Interlocked.Decrement(ref _idleCount);
            conn.Dispose();
            return;
        }
        _idle.Enqueue(conn);
        // closed while this one was on its way back
        if (_closed) Drain();
    }

    public void Dispose()
    {
        _closed = true;
        Drain();
    }

    private void Drain()
    {
        while (_idle.TryDequeue(out var conn)) conn.Dispose();
    }
}
