using Tessaro.Server.Storage;

namespace Tessaro.Server.Tests.Storage;

public sealed class SqliteAccountStoreTests : AccountStoreTests
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-store-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(_dir, "tessaro.db");

    protected override Task<IAccountStore> OpenStoreAsync() => Task.FromResult<IAccountStore>(new SqliteAccountStore(DbPath));

    protected override Task<IAccountStore> ReopenStoreAsync() => OpenStoreAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Database_runs_in_write_ahead_log_mode()
    {
        await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DbPath);
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
    }
}
