/*
 * Runs the inherited bad-input walk with a null PostgreSQL connection string, on one shared host.
 */
namespace Tessaro.Server.Tests.Robustness;

public sealed class SqliteHttpBadInputTests(HttpWalkHost walk) : HttpBadInputTests(walk), IClassFixture<HttpWalkHost>
{
    protected override Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);
}
