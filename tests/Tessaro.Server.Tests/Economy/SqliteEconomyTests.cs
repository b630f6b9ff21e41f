/*
 * Runs the inherited EconomyTests with null as the database string.
 */
namespace Tessaro.Server.Tests.Economy;

public sealed class SqliteEconomyTests : EconomyTests
{
    protected override Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);
}
