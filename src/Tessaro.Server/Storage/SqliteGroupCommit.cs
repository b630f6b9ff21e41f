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

    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _conn;
    private readonly Task _loop;

    public SqliteGroupCommit(string connectionString)
    {
        _conn = new SqliteConnection(connectionString);
        _conn.Open();
        using (var cmd = _conn.CreateCommand())
        {
            // synchronous is per connection: FULL makes every commit reach the disk before it returns.
            cmd.CommandText = "PRAGMA synchronous=FULL";
            cmd.ExecuteNonQuery();
        }
        _loop = Task.Run(RunAsync);
    }

    public async Task<object?> WriteAsync(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task<object?>> work, CancellationToken ct)
    {
        var pending = new PendingWrite(work, ct);
        if (!_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteGroupCommit), "The store is closed");
        return await pending.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var done = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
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
                await using var tx = (SqliteTransaction)await _conn.BeginTransactionAsync(System.Data.IsolationLevel.Serializable);
                foreach (var w in batch)
                {
                    await tx.SaveAsync(Savepoint);
                    try
                    {
                        await w.RunAsync(_conn, tx);
                        await tx.ReleaseAsync(Savepoint);
                        done.Add(w);
                    }
                    catch (Exception e)
                    {
                        await tx.RollbackAsync(Savepoint);
                        await tx.ReleaseAsync(Savepoint);
                        w.Failed(e);
                    }
                }
                await tx.CommitAsync();
                foreach (var w in done) w.Committed();
            }
            catch (Exception e)
            {
                // the commit (or the transaction) failed: nothing of the batch is on disk
                foreach (var w in batch) w.Failed(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        await _conn.DisposeAsync();
    }
}
