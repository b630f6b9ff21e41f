/*
 * Runs the inherited account store tests on a SQLite file, and adds tests for shared commits and
 * for the journal mode. The stores opened here use one file in a folder of the test's own, so
 * reopening is just opening again.
 */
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
        // Pooled connections can keep the file open after their store is disposed, which on some
        // systems blocks deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_write_that_fails_inside_a_shared_commit_fails_alone()
    {
        await using (var store = new SqliteAccountStore(DbPath))
        {
            await store.MigrateAsync();
            // many writers at once so that they share commits; every fourth one repeats a ticket and must fail by itself
            var writes = Enumerable.Range(0, 64).Select(i => Task.Run(() =>
                store.CreateSessionAsync(i % 4 == 0 ? "same-ticket" : "ticket-" + i, "P" + i, 1000 + i))).ToArray();
            // Awaiting WhenAll rethrows one exception, so the tasks are inspected one by one
            // afterwards.
            try { await Task.WhenAll(writes); }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
            // i = 0, 4, ... 60 makes 16 writers of the same ticket; one succeeds and 15 fail.
            Assert.Equal(15, writes.Count(w => w.IsFaulted));
            Assert.All(writes.Where(w => w.IsFaulted), w => Assert.IsType<Microsoft.Data.Sqlite.SqliteException>(w.Exception!.InnerException));
        }

        await using var reopened = new SqliteAccountStore(DbPath);
        for (var i = 0; i < 64; i++)
        {
            if (i % 4 != 0) Assert.Equal(new SessionRecord("P" + i, 1000 + i), await reopened.GetSessionAsync("ticket-" + i));
        }
        // Which of the 16 won depends on timing, so just the presence of a session is checked.
        Assert.NotNull(await reopened.GetSessionAsync("same-ticket"));
    }

    [Fact]
    public async Task Database_runs_in_write_ahead_log_mode()
    {
        // The mode is stored in the database file, so a separate connection sees it; a file newly
        // created by this connection would report "delete".
        await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DbPath);
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
    }
}
