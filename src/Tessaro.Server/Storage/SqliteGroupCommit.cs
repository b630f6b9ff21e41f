using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessaro.Server.Storage;

/// <summary>
/// The single writer of a SQLite database. Writes that arrive while a commit is on its way to the disk are run
/// together in the next transaction, each under its own savepoint, and share one commit and so one fsync; each
/// caller is answered only after that commit returned. A write that fails is rolled back alone.
/// </summary>
internal sealed class SqliteGroupCommit : IAsyncDisposable
{
    // Caps how long the first write of a batch waits for the last one.
    private const int MaxBatch = 256;
    private const string Savepoint = "w";

    private readonly Channel<IPendingWrite> _queue = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly PreparedSqliteConnection _conn;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SqliteGroupCommit(string connectionString)
    {
        _conn = new PreparedSqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        _conn.Open();
        using (var cmd = _conn.CreateCommand())
        {
            // synchronous is per connection: FULL makes every commit reach the disk before it returns.
            cmd.CommandText = "PRAGMA synchronous=FULL";
            cmd.ExecuteNonQuery();
        }
        // SQLite's calls are synchronous, the commit's fsync included: on a thread of its own they never hold up a
        // pool thread that a request (a read, say) is waiting for
        _thread = new Thread(Run) { IsBackground = true, Name = "sqlite writer" };
        _thread.Start();
    }

    public Task<T> WriteAsync<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        Enqueue(PendingWrite<T>.Kept(work, ct));

    /// <summary>As <see cref="WriteAsync{T}"/>; when the work answers Keep false its savepoint is rolled back and the caller answered at once.</summary>
    public Task<T> WriteOrUndoAsync<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task<(T Result, bool Keep)>> work,
        CancellationToken ct) =>
        Enqueue(PendingWrite<T>.Undoable(work, ct));

    private Task<T> Enqueue<T>(PendingWrite<T> pending) =>
        _queue.Writer.TryWrite(pending) ? pending.Task : Task.FromException<T>(new ObjectDisposedException(nameof(SqliteGroupCommit), "The store is closed"));

    private void Run()
    {
        try
        {
            Loop();
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private void Loop()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        var done = new List<IPendingWrite>(MaxBatch);
        while (WaitForWrites())
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var w))
            {
                if (w.CancellationToken.IsCancellationRequested) w.Cancelled();
                else batch.Add(w);
            }
            if (batch.Count == 0) continue;
            try
            {
                using var tx = _conn.BeginTransaction(System.Data.IsolationLevel.Serializable);
                foreach (var w in batch)
                {
                    Exec(tx, "SAVEPOINT " + Savepoint);
                    try
                    {
                        // the work's SQLite calls complete at once; should one ever wait, the writer waits with it
                        if (w.RunAsync(_conn, tx).GetAwaiter().GetResult())
                        {
                            Exec(tx, "RELEASE SAVEPOINT " + Savepoint);
                            done.Add(w);
                        }
                        else
                        {
                            // it keeps nothing, so it need not wait for the commit
                            Exec(tx, "ROLLBACK TO SAVEPOINT " + Savepoint);
                            Exec(tx, "RELEASE SAVEPOINT " + Savepoint);
                            w.Answer();
                        }
                    }
                    catch (Exception e)
                    {
                        Exec(tx, "ROLLBACK TO SAVEPOINT " + Savepoint);
                        Exec(tx, "RELEASE SAVEPOINT " + Savepoint);
                        w.Failed(e);
                    }
                }
                tx.Commit();
                foreach (var w in done) w.Answer();
            }
            catch (Exception e)
            {
                // the commit (or the transaction) failed: nothing of the batch is on disk
                foreach (var w in batch) w.Failed(e);
            }
        }
    }

    // the savepoints' statements kept prepared, as the writes' own are
    private void Exec(SqliteTransaction tx, string sql)
    {
        if (_conn.Statement(sql) is { } stmt)
        {
            try
            {
                while (stmt.Step()) { }
            }
            finally
            {
                stmt.Reset();
            }
            return;
        }
        var kept = _conn.Kept(sql);
        var cmd = kept ?? _conn.CreateCommand();
        try
        {
            cmd.CommandText = sql;
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        finally
        {
            if (kept is null) cmd.Dispose();
        }
    }

    private bool WaitForWrites()
    {
        var wait = _queue.Reader.WaitToReadAsync();
        return wait.IsCompleted ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopped.Task;
        await _conn.DisposeAsync();
    }
}
