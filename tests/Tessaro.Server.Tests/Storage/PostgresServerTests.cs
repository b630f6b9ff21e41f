/*
 * Checks that accounts, player data and friendships live in PostgreSQL and not in the server's own
 * folder. A first host creates two accounts, writes data and adds a friend, then is disposed; a
 * second host gets the same connection string and login key and must find it all again. The
 * database comes from the shared cluster and is new for this test.
 */
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Storage;

/// <summary>The whole service on PostgreSQL, as a stand-alone server with a connection string runs it.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServerTests(PostgresCluster cluster)
{
    [Fact]
    public async Task Sign_in_data_and_friends_work_on_postgres_and_survive_a_restart()
    {
        var connection = await cluster.NewDatabaseAsync();
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-pgsrv-" + Guid.NewGuid().ToString("N"));
        string player;
        // the data folder goes with each server, so the key of the device ids is configured, as a cluster would
        var loginKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using (var host = await ServerHost.StartAsync(o => (o.PostgresConnectionString, o.LoginKey) = (connection, loginKey), dir))
        {
            var me = await host.Api.DeviceAsync("pg-device");
            var pal = await host.Api.RegisterAsync("pal@example.com", "secret1");
            player = me.PlayerId;
            await host.Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Level"] = "25000", ["PlayerName"] = "Guest123456" });
            await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(pal.PlayerId), me.SessionTicket);
            // The SQLite file must be absent, or the host might have ignored the connection
            // string.
            Assert.False(File.Exists(Path.Combine(dir, "tessaro.db")));
        }
        await using (var host = await ServerHost.StartAsync(o => (o.PostgresConnectionString, o.LoginKey) = (connection, loginKey), dir))
        {
            var me = await host.Api.DeviceAsync("pg-device");
            // NewlyCreated must be false as well: the device id has to lead to the stored account,
            // which is why both hosts get the same login key.
            Assert.Equal((player, false), (me.PlayerId, me.NewlyCreated));
            Assert.Equal("Guest123456", (await host.Api.ReadDataAsync(me.SessionTicket, player)).Data["PlayerName"]);
            Assert.Single((await host.Api.OkAsync<FriendsResult>(HttpMethod.Get, AccountRoutes.Friends, null, me.SessionTicket)).Friends);
            await host.Api.EmailAsync("pal@example.com", "secret1");
        }
    }
}
