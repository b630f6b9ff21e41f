/*
 * Runs the inherited account store tests against PostgreSQL, with a new database for each store
 * opened.
 */
using Tessaro.Server.Storage;

namespace Tessaro.Server.Tests.Storage;

[Collection(PostgresCollection.Name)]
public sealed class PostgresAccountStoreTests(PostgresCluster cluster) : AccountStoreTests
{
    private string? _connectionString;

    protected override async Task<IAccountStore> OpenStoreAsync()
    {
        _connectionString = await cluster.NewDatabaseAsync();
        return new PostgresAccountStore(_connectionString);
    }

    /// <summary>
    /// Needs OpenStoreAsync first, which sets the connection string; the new store sees the same
    /// database.
    /// </summary>
    protected override Task<IAccountStore> ReopenStoreAsync() => Task.FromResult<IAccountStore>(new PostgresAccountStore(_connectionString!));
}
