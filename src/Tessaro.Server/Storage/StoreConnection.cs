using System.Data.Common;

namespace Tessaro.Server.Storage;

/// <summary>A connection lent by a store for one call; disposing it gives it back (or closes it, as the store decides).</summary>
public sealed class StoreConnection(DbConnection connection, Func<DbConnection, ValueTask> release) : IAsyncDisposable
{
    private DbConnection? _connection = connection;

    public DbConnection Connection => _connection ?? throw new ObjectDisposedException(nameof(StoreConnection));

    public static implicit operator DbConnection(StoreConnection lease) => lease.Connection;

    public ValueTask DisposeAsync()
    {
        var c = _connection;
        _connection = null;
        return c is null ? ValueTask.CompletedTask : release(c);
    }
}
