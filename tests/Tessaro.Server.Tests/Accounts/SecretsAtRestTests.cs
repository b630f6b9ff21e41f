/*
 * Checks what the server leaves on disk: file permissions, hashed device ids, the login key file
 * and recovery mails. Each test works on one temporary folder, and StartAsync keeps it when a host
 * is disposed, so a test can stop the server, alter or read its files and start it again on the
 * same data. Dispose removes the folder at the end. The permission checks need Unix file modes, so
 * the class is marked as unsupported on Windows.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Accounts;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Tests.Accounts;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretsAtRestTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit as well, or its owner could not enter it.
    /// </summary>
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-rest-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pools are cleared first because a pooled connection keeps the database file open. A folder
    /// that is missing or cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private Task<ServerHost> StartAsync(Action<Hosting.ServerOptions>? configure = null) => ServerHost.StartAsync(configure, _dir, keepData: true);

    /// <summary>
    /// Compares for equality, so a missing owner right fails just like an extra right for the group
    /// or others. The walk covers subfolders too, such as the outbox.
    /// </summary>
    private void AssertOwnerOnly()
    {
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(_dir));
        foreach (var entry in new DirectoryInfo(_dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            Assert.True(entry.UnixFileMode == (entry is DirectoryInfo ? OwnerFolder : OwnerFile), $"{entry.FullName} is {entry.UnixFileMode}");
    }

    private static async Task SendRecoveryMailAsync(ServerHost host, string email) =>
        await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, email));

    [Fact]
    public async Task The_data_folder_and_every_file_in_it_are_for_the_owner_only()
    {
        await using (var host = await StartAsync())
        {
            var guest = await host.Api.DeviceAsync("rest-device");
            await host.Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), guest.SessionTicket);
            await host.Api.RegisterAsync("rest@example.com", "secret1");
            await SendRecoveryMailAsync(host, "rest@example.com");

            // Checked while the server runs: SQLite normally removes the -wal and -shm files when
            // the last connection closes, and their permissions matter as much as those of the
            // database.
            foreach (var name in new[] { "tessaro.db", "tessaro.db-wal", "tessaro.db-shm", "token.key", LoginKeyHasher.KeyFileName })
                Assert.True(File.Exists(Path.Combine(_dir, name)), name);
            Assert.Single(Directory.GetFiles(Path.Combine(_dir, "outbox"), "*.eml"));
            AssertOwnerOnly();
        }

        // a folder an older server (or a copy) left readable is closed at the next start
        File.SetUnixFileMode(_dir, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using (var again = await StartAsync())
        {
            await again.Api.DeviceAsync("rest-device", create: false);
            AssertOwnerOnly();
        }
    }

    [Fact]
    public async Task Device_ids_an_older_server_kept_in_clear_are_hashed_at_start_and_still_sign_in()
    {
        // Writes the login straight through the store before any server has run on this folder, so
        // the device id is saved in clear as the title, a slash and the id.
        string oldPlayer;
        await using (var old = new SqliteAccountStore(Path.Combine(_dir, AccountsModule.DatabaseFileName)))
        {
            await old.MigrateAsync();
            oldPlayer = (await old.CreateAccountWithLoginAsync(AccountEndpoints.CustomKind, TestApi.Title + "/old-device-id", null, "OLDPLAYER01", "Old", 1)).PlayerId;
        }

        string newPlayer;
        await using (var host = await StartAsync())
        {
            // With create false the sign-in can only succeed by finding the migrated login; the
            // player id must be the old one and NewlyCreated must be false.
            var back = await host.Api.DeviceAsync("old-device-id", create: false);
            Assert.Equal((oldPlayer, false), (back.PlayerId, back.NewlyCreated));
            newPlayer = (await host.Api.DeviceAsync("new-device-id")).PlayerId;
        }

        await using (var conn = new SqliteConnection("Data Source=" + Path.Combine(_dir, AccountsModule.DatabaseFileName)))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT login_key FROM logins WHERE kind = 'custom'";
            var keys = new List<string>();
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) keys.Add(r.GetString(0));
            // Two rows, one migrated and one new: the old device's sign-in added no second login.
            Assert.Equal(2, keys.Count);
            // The same form for both, a version mark and 64 hex digits, which is 32 bytes.
            Assert.All(keys, k => Assert.Matches("^h1:[0-9A-F]{64}$", k));
        }
        SqliteConnection.ClearAllPools();
        // Reads the raw files because a value replaced in a table can linger in free pages or in
        // the write-ahead log, where the query above would not show it. The ids are ASCII, so they
        // stay searchable when binary content is read as text.
        foreach (var file in Directory.GetFiles(_dir, "tessaro.db*"))
        {
            var bytes = await File.ReadAllTextAsync(file);
            Assert.DoesNotContain("old-device-id", bytes);
            Assert.DoesNotContain("new-device-id", bytes);
        }

        // once more with the same key: nothing to migrate, both still sign in
        await using var third = await StartAsync();
        Assert.Equal(oldPlayer, (await third.Api.DeviceAsync("old-device-id", create: false)).PlayerId);
        Assert.Equal(newPlayer, (await third.Api.DeviceAsync("new-device-id", create: false)).PlayerId);
    }

    /// <summary>
    /// The hashed logins can only be found with the key that made them. With that key file gone, a
    /// start that went on with a new key would leave each stored device login unreachable, so it
    /// has to throw.
    /// </summary>
    [Fact]
    public async Task A_server_with_another_login_key_refuses_to_start_rather_than_orphan_every_guest()
    {
        await using (var host = await StartAsync()) await host.Api.DeviceAsync("keyed-device");
        File.Delete(Path.Combine(_dir, LoginKeyHasher.KeyFileName));

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync());
        Assert.Contains("login key", e.Message);
    }

    [Fact]
    public async Task Recovery_mails_are_removed_once_their_link_is_spent_or_expired()
    {
        await using var host = await StartAsync();
        await host.Api.RegisterAsync("spent@example.com", "secret1");
        await host.Api.RegisterAsync("late@example.com", "secret1");
        var outbox = Path.Combine(_dir, "outbox");

        await SendRecoveryMailAsync(host, "spent@example.com");
        var mail = Directory.GetFiles(outbox).Single();
        var token = Regex.Match(await File.ReadAllTextAsync(mail), "token=([A-Za-z0-9_-]+)").Groups[1].Value;
        using (var done = await host.Client.PostAsync(AccountRoutes.ResetPasswordPage, new FormUrlEncodedContent(new Dictionary<string, string>
               { ["token"] = token, ["password"] = "secret2", ["confirm"] = "secret2" })))
            Assert.True(done.IsSuccessStatusCode);
        // The test has called no sweep yet, so the mail must be gone by the time the reset has
        // answered.
        Assert.Empty(Directory.GetFiles(outbox));

        await SendRecoveryMailAsync(host, "late@example.com");
        // With a lifetime L, the mail to late is sent at 0 and the one to spent at L/2. The first
        // sweep runs at L/2 and finds nothing expired.
        host.Clock.Advance(host.Options.RecoveryLinkLifetime / 2);
        await SendRecoveryMailAsync(host, "spent@example.com");
        var mailer = host.Service<RecoveryMailer>();
        Assert.Equal(0, await mailer.SweepOutboxAsync(default));
        Assert.Equal(2, Directory.GetFiles(outbox).Length);

        // the first link expires, the second is still good
        host.Clock.Advance(host.Options.RecoveryLinkLifetime / 2 + TimeSpan.FromSeconds(1));
        Assert.Equal(1, await mailer.SweepOutboxAsync(default));
        Assert.Contains("spent@example.com", await File.ReadAllTextAsync(Directory.GetFiles(outbox).Single()));
    }
}
