using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A rooms-hub member over a raw WebSocket that stops reading after it joined, so what the server sends it piles up.</summary>
public sealed class StalledRoomClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    /// <summary>Joins the room, or the lobby when it is null, through instance <paramref name="on"/> (the first, or the only server, unless told).</summary>
    public static async Task<StalledRoomClient> JoinAsync(RealtimeTestServer server, string player, string? room, int on = 0)
    {
        var c = new StalledRoomClient();
        var uri = new UriBuilder(new Uri(server.Instance(on).BaseAddress, RealtimePaths.RoomsHub)) { Scheme = "ws", Query = $"version={RealtimeTestServer.Version}&access_token={Uri.EscapeDataString(server.Token(player))}" }.Uri;
        await c._socket.ConnectAsync(uri, CancellationToken.None);
        await c.SendAsync("{\"protocol\":\"json\",\"version\":1}");
        var buffer = new byte[64 * 1024];
        await c._socket.ReceiveAsync(buffer, CancellationToken.None); // the handshake's answer
        await c.SendAsync(room is null
            ? JsonSerializer.Serialize(new { type = 1, invocationId = "1", target = RoomHubMethods.JoinLobby, arguments = Array.Empty<object>() })
            : JsonSerializer.Serialize(new { type = 1, invocationId = "1", target = RoomHubMethods.JoinRoom, arguments = new object[] { room } }));
        // the last thing it reads
        var answer = await c._socket.ReceiveAsync(buffer, CancellationToken.None);
        var text = Encoding.UTF8.GetString(buffer, 0, answer.Count);
        Assert.Contains(room is null ? "\"type\":3" : "\"ok\":true", text);
        Assert.DoesNotContain("\"error\"", text);
        // it keeps itself alive, so only its unread messages can get it dropped
        c._pinging = c.PingAsync();
        return c;
    }


    private readonly CancellationTokenSource _stop = new();
    private Task _pinging = Task.CompletedTask;

    private Task SendAsync(string json) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task PingAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await SendAsync("{\"type\":6}");
                await Task.Delay(500, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _socket.Abort();
        await _pinging;
        _socket.Dispose();
        _stop.Dispose();
    }
}
