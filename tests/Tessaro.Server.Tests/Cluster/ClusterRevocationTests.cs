/*
 * Signs a player out on instance 0 and watches what happens to hub connections on instances 1 and
 * 2. ConnectAsync opens a connection and hands back a task that ends when the server closes it, so
 * the test can first set everything up and then wait for the cuts. A second player's connection
 * stays open throughout, as proof that only the signed-out player is hit.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>A sign-out on one instance cuts the player's connections on the others and their old tokens are refused there.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterRevocationTests(ClusterFixture fixture)
{
    private static HubConnection Hub(Uri instance, string path, string token) =>
        new HubConnectionBuilder().WithUrl(new Uri(instance, path) + "?" + RealtimePaths.GameVersionQuery + "=1.4", o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
        }).WithKeepAliveInterval(TimeSpan.FromSeconds(1)).Build();

    /// <summary>
    /// The nested task lets the caller await the connect alone: the outer task ends once the
    /// connection has held, the inner one only when it closes later, with the error message or an
    /// empty string as its result.
    /// </summary>
    private static async Task<Task<string>> ConnectAsync(Uri instance, string path, string token)
    {
        var c = Hub(instance, path, token);
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        c.Closed += e =>
        {
            closed.TrySetResult(e?.Message ?? "");
            return Task.CompletedTask;
        };
        await c.StartAsync();
        // a connection refused by the hub is closed right after its start
        await Task.Delay(300);
        // The message is read only if the task has completed, because Result on an open connection
        // would block here.
        Assert.False(closed.Task.IsCompleted, closed.Task.IsCompleted ? closed.Task.Result : "");
        return closed.Task;
    }

    [Fact]
    public async Task A_sign_out_cuts_the_players_connections_on_every_instance_and_refuses_its_older_tokens_there()
    {
        // the periodic reread is pushed out of the test's reach, so only the broadcast can do it
        using var cluster = await fixture.StartClusterAsync(3, "--Cluster:RevocationReread", "01:00:00");
        using var http0 = new HttpClient { BaseAddress = cluster[0].BaseAddress };
        using var http1 = new HttpClient { BaseAddress = cluster[1].BaseAddress };
        var me = await new TestApi(http0).DeviceAsync("cluster-revoked-" + Guid.NewGuid().ToString("N"));
        var other = await new TestApi(http0).NewPlayerAsync();
        // the token comes from another instance than the sign-out
        var token = (await new TestApi(http1).OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), me.SessionTicket)).Token;
        var rooms = await ConnectAsync(cluster[1].BaseAddress, RealtimePaths.RoomsHub, token);
        var chat = await ConnectAsync(cluster[2].BaseAddress, RealtimePaths.ChatHub, token);
        var bystander = await ConnectAsync(cluster[2].BaseAddress, RealtimePaths.RoomsHub, fixture.Token(other.PlayerId));

        await new TestApi(http0).OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, me.SessionTicket);

        await rooms.WaitAsync(TimeSpan.FromSeconds(30));
        await chat.WaitAsync(TimeSpan.FromSeconds(30));
        // A new connection with the old token must fail on all three instances, the one that
        // handled the sign-out included.
        foreach (var instance in cluster.Instances)
        {
            await using var again = Hub(instance.BaseAddress, RealtimePaths.RoomsHub, token);
            await Assert.ThrowsAsync<HttpRequestException>(() => again.StartAsync());
        }
        // Checked last, after both cuts have arrived; the bystander shares instance 2 with the
        // chat connection that was cut.
        Assert.False(bystander.IsCompleted);
    }
}
