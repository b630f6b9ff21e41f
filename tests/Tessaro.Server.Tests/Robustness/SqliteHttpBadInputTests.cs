namespace Tessaro.Server.Tests.Robustness;

public sealed class SqliteHttpBadInputTests : HttpBadInputTests
{
    protected override Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);
}
