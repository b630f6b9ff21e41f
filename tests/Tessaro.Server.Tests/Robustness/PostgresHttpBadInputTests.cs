using Tessaro.Server.Tests.Storage;

namespace Tessaro.Server.Tests.Robustness;

/// <summary>PostgreSQL refuses some texts SQLite keeps (NUL characters), so the walk runs on it too.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresHttpBadInputTests(PostgresCluster cluster, HttpWalkHost walk) : HttpBadInputTests(walk), IClassFixture<HttpWalkHost>
{
    protected override async Task<string?> DatabaseAsync() => await cluster.NewDatabaseAsync();
}
