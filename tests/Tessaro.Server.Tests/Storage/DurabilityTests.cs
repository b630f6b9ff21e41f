/*
 * Checks that data a server has acknowledged is still there after its process is killed without a
 * shutdown. One server fills a data folder over HTTP and is killed; a second is started on the
 * same folder and must return the same player, data and friend. The folder path is the link
 * between the two, and xUnit's new instance per test gives each test a folder of its own.
 */
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Storage;

public sealed class DurabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-durable-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so cleanup
        // then passes quietly.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Acknowledged_writes_survive_a_killed_server_process()
    {
        string player, friend;
        var written = new Dictionary<string, string>();
        using (var first = await ServerProcess.StartAsync(_dir))
        using (var http = new HttpClient { BaseAddress = first.BaseAddress })
        {
            var api = new TestApi(http);
            var me = await api.DeviceAsync("durable-device");
            var other = await api.RegisterAsync("durable@example.com", "secret1");
            player = me.PlayerId;
            friend = other.PlayerId;
            await api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(friend), me.SessionTicket);
            // many small writes, each acknowledged before the next, the last one right before the kill
            for (var i = 0; i < 40; i++)
            {
                // Level is overwritten each round and ends at 25000 - 39 * 100 = 21100, while each
                // K key is new, so 41 entries are expected at the end and losing even the last
                // write shows up.
                written["Level"] = (25000 - i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
                written["K" + i] = "value " + i;
                await api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Level"] = written["Level"], ["K" + i] = written["K" + i] });
            }
            first.KillHard();
        }

        using var second = await ServerProcess.StartAsync(_dir);
        using var http2 = new HttpClient { BaseAddress = second.BaseAddress };
        var api2 = new TestApi(http2);
        var again = await api2.DeviceAsync("durable-device", create: false);
        Assert.Equal(player, again.PlayerId);
        Assert.Equal(written, (await api2.ReadDataAsync(again.SessionTicket, player)).Data);
        Assert.Equal(friend, (await api2.EmailAsync("durable@example.com", "secret1")).PlayerId);
        var friends = await api2.OkAsync<FriendsResult>(HttpMethod.Get, AccountRoutes.Friends, null, again.SessionTicket);
        Assert.Equal([friend], friends.Friends.Select(f => f.PlayerId));
    }
}
