using System.Data.Common;

namespace Tessaro.Server.Storage;

/// <summary>One caller's write waiting for the group commit; answered only after the batch holding it is committed.</summary>
internal sealed class PendingWrite(Func<DbConnection, DbTransaction, CancellationToken, Task<object?>> work, CancellationToken ct)
{
    private readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private object? _result;

    public CancellationToken CancellationToken => ct;

    public Task<object?> Task => _done.Task;

    public async Task RunAsync(DbConnection conn, DbTransaction tx) => _result = await work(conn, tx, ct);

    public void Committed() => _done.TrySetResult(_result);

    public void Failed(Exception e) => _done.TrySetException(e);

    public void Cancelled() => _done.TrySetCanceled(ct);
}
