/*
 * Runs the inherited EconomyTests with a database newly requested from the cluster per
 * DatabaseAsync call.
 */
using Tessaro.Server.Tests.Storage;

namespace Tessaro.Server.Tests.Economy;

[Collection(PostgresCollection.Name)]
public sealed class PostgresEconomyTests(PostgresCluster cluster) : EconomyTests
{
    protected override async Task<string?> DatabaseAsync() => await cluster.NewDatabaseAsync();
}
