/*
 * Checks that signing out or resetting a password cuts a player's open realtime connections and
 * makes the room tokens issued before it useless. Each test starts its own server, gets tokens
 * through RoomTokenAsync, opens hubs with ConnectAsync, triggers the revocation over HTTP and then
 * waits for the hubs to close. AssertRefusedAsync finally tries the old tokens on a new
 * connection. The last test repeats the refusal after a restart on the same data folder and key.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Accounts;

public sealed class RevocationTests
{
    /// <summary>
    /// Closed completes when the connection ends, so a test can await the server's cut instead of
    /// polling the state.
    /// </summary>
    private sealed record Live(HubConnection Connection, Task Closed);

    private static async Task<string> RoomTokenAsync(ServerHost host, string ticket) =>
        (await host.Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), ticket)).Token;

    /// <summary>
    /// Builds the connection without starting it, which leaves room to attach handlers first. No
    /// automatic reconnect is set up, so a cut by the server leads straight to the Closed event.
    /// </summary>
    private static HubConnection Hub(ServerHost host, string path, string token) =>
        new HubConnectionBuilder().WithUrl(new Uri(host.Server.BaseAddress, path) + "?" + RealtimePaths.GameVersionQuery + "=1.4", o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
        }).Build();

    private static async Task<Live> ConnectAsync(ServerHost host, string path, string token)
    {
        var c = Hub(host, path, token);
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // connection's own Closed handler.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before StartAsync, so even a connection cut right after the start is noticed.
        c.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await c.StartAsync();
        return new Live(c, closed.Task);
    }

    /// <summary>
    /// A refused token fails the HTTP negotiation that comes before the WebSocket, which the client
    /// reports as HttpRequestException.
    /// </summary>
    private static async Task AssertRefusedAsync(ServerHost host, string token)
    {
        await using var c = Hub(host, RealtimePaths.RoomsHub, token);
        await Assert.ThrowsAsync<HttpRequestException>(() => c.StartAsync());
    }

    [Fact]
    public async Task Sign_out_ends_the_players_connections_and_refuses_its_older_tokens()
    {
        await using var host = await ServerHost.StartAsync();
        var me = await host.Api.DeviceAsync("revoked-device");
        var other = await host.Api.NewPlayerAsync();
        var token = await RoomTokenAsync(host, me.SessionTicket);
        // Stays unused until after the sign-out, to show that revocation does not depend on the
        // server having seen the token on a connection.
        var spare = await RoomTokenAsync(host, me.SessionTicket);
        var rooms = await ConnectAsync(host, RealtimePaths.RoomsHub, token);
        var chat = await ConnectAsync(host, RealtimePaths.ChatHub, token);
        await using var mate = Hub(host, RealtimePaths.RoomsHub, await RoomTokenAsync(host, other.SessionTicket));
        // Subscribed before the start, so the creator's departure cannot slip past the inbox.
        var left = new HubInbox<RoomPlayerInfo>(mate, RoomClientMethods.PlayerLeft);
        await mate.StartAsync();
        Assert.True((await rooms.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest("revoked-room", 4, null, null, true, true))).Ok);
        Assert.True((await mate.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, "revoked-room")).Ok);

        await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, me.SessionTicket);

        // The limit is real time, not the manual clock; a connection that stays open fails with a
        // TimeoutException instead of hanging the run.
        await rooms.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        await chat.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, (await left.NextAsync()).ActorNumber); // the creator
        // a token issued before the sign-out, never used, is refused too
        await AssertRefusedAsync(host, spare);
        await AssertRefusedAsync(host, token);
        // Revocation is per player: the room mate, signed in as someone else, stays connected.
        Assert.Equal(HubConnectionState.Connected, mate.State);

        // a fresh sign-in gets a token that works, even within the same millisecond
        var again = await host.Api.DeviceAsync("revoked-device", create: false);
        var fresh = await ConnectAsync(host, RealtimePaths.RoomsHub, await RoomTokenAsync(host, again.SessionTicket));
        // A hub call must come back as well, which shows more than a handshake that succeeded.
        await fresh.Connection.InvokeAsync<RoomInfo[]>(RoomHubMethods.JoinLobby);
        await fresh.Connection.DisposeAsync();
        await rooms.Connection.DisposeAsync();
        await chat.Connection.DisposeAsync();
    }

    [Fact]
    public async Task A_password_reset_ends_the_players_connections_and_refuses_its_older_tokens()
    {
        await using var host = await ServerHost.StartAsync();
        var me = await host.Api.RegisterAsync("reset-me@example.com", "secret1");
        var token = await RoomTokenAsync(host, me.SessionTicket);
        var calls = await ConnectAsync(host, RealtimePaths.CallsHub, token);

        await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, "reset-me@example.com"));
        // This server is new and has sent one mail, so Single also checks that nothing else was
        // written.
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(host.DataDir, "outbox")).Single());
        // The pattern has no %, so what it captures can be posted without unescaping.
        var resetToken = Regex.Match(mail, "token=([A-Za-z0-9_-]+)").Groups[1].Value;
        using (var done = await host.Client.PostAsync(AccountRoutes.ResetPasswordPage, new FormUrlEncodedContent(new Dictionary<string, string>
               { ["token"] = resetToken, ["password"] = "secret2", ["confirm"] = "secret2" })))
            Assert.True(done.IsSuccessStatusCode);

        await calls.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        await AssertRefusedAsync(host, token);
        await calls.Connection.DisposeAsync();
    }

    [Fact]
    public async Task A_revocation_outlives_a_restart_of_the_server()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-revoke-" + Guid.NewGuid().ToString("N"));
        // Both servers get the same key. With a different one the second would refuse the token
        // for its signature, and the test would pass without any stored revocation.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        string token;
        // keepData leaves the folder for the second server, which is started without it and so
        // deletes the folder when disposed.
        await using (var host = await ServerHost.StartAsync(o => o.TokenKey = key, dir, keepData: true))
        {
            var me = await host.Api.NewPlayerAsync();
            token = await RoomTokenAsync(host, me.SessionTicket);
            await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, me.SessionTicket);
        }
        await using (var again = await ServerHost.StartAsync(o => o.TokenKey = key, dir))
        {
            // The token still verifies by signature, application and expiry. The refusal on the
            // next line must therefore come from the revocation kept on disk.
            Assert.NotNull(again.Service<Auth.RoomServiceTokens>().Verify(token, TestApi.RoomApp));
            await AssertRefusedAsync(again, token);
        }
    }
}
