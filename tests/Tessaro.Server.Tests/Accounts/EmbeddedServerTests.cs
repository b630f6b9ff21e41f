/*
 * Starts the embedded server twice on one temporary folder and checks that a player made in the
 * first run is found in the second. It also checks that the server listens on loopback with a real
 * port and writes its database into that folder.
 */
using System.Net;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Tests.Accounts;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Embedded_server_listens_on_loopback_and_keeps_its_data_in_the_given_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            string player;
            await using (var server = await TessaroServer.StartEmbeddedAsync(dir))
            {
                Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.BaseAddress.Host)));
                Assert.NotEqual(0, server.BaseAddress.Port);
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                player = (await new TestApi(http).DeviceAsync("embedded-device")).PlayerId;
                await server.StopAsync();
            }
            Assert.True(File.Exists(Path.Combine(dir, "tessaro.db")));

            await using var again = await TessaroServer.StartEmbeddedAsync(dir);
            using var http2 = new HttpClient { BaseAddress = again.BaseAddress };
            // With create off, the sign-in can succeed only if the account was kept on disk.
            Assert.Equal(player, (await new TestApi(http2).DeviceAsync("embedded-device", create: false)).PlayerId);
            await again.StopAsync();
        }
        finally
        {
            // Pooled connections keep the database file open, which can block deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
