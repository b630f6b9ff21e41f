using System.Data.Common;

namespace Tessaro.Server.Storage;

/// <summary>
/// A write of a result of type T waiting for the group commit. It is its caller's task itself, and holds the result
/// as it is: one object per write, no box and no wrapping delegate.
/// </summary>
internal sealed class PendingWrite<T> : TaskCompletionSource<T>, IPendingWrite
{
    private readonly Func<DbConnection, DbTransaction, CancellationToken, Task<T>>? _work;
    private readonly Func<DbConnection, DbTransaction, CancellationToken, Task<(T Result, bool Keep)>>? _undoable;
    private T _result = default!;

    private PendingWrite(Func<DbConnection, DbTransaction, CancellationToken, Task<T>>? work,
        Func<DbConnection, DbTransaction, CancellationToken, Task<(T Result, bool Keep)>>? undoable, CancellationToken ct)
        : base(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        _work = work;
        _undoable = undoable;
        CancellationToken = ct;
    }

    public static PendingWrite<T> Kept(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) => new(work, null, ct);

    /// <summary>A write whose work may find that it must not keep what it wrote (Keep false).</summary>
    public static PendingWrite<T> Undoable(Func<DbConnection, DbTransaction, CancellationToken, Task<(T Result, bool Keep)>> work, CancellationToken ct) =>
        new(null, work, ct);

    public CancellationToken CancellationToken { get; }

    public async Task<bool> RunAsync(DbConnection conn, DbTransaction tx)
    {
        if (_work is not null)
        {
            _result = await _work(conn, tx, CancellationToken);
            return true;
        }
        var (result, keep) = await _undoable!(conn, tx, CancellationToken);
        _result = result;
        return keep;
    }

    public void Answer() => TrySetResult(_result);

    public void Failed(Exception e) => TrySetException(e);

    public void Cancelled() => TrySetCanceled(CancellationToken);
}
