using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Soak;

/// <summary>
/// A member that misbehaves within the protocol: it joins a room over a raw WebSocket, then never reads
/// again while it keeps sending keep-alives and large custom properties, so what the server sends it piles up.
/// </summary>
internal sealed class StalledMember(Uri server, string token) : IAsyncDisposable
{
    private const char RecordSeparator = '\u001e';
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _loop = Task.CompletedTask;

    public long Sent { get; private set; }

    public async Task JoinAsync(string room)
    {
        var ws = new UriBuilder(new Uri(server, RealtimePaths.RoomsHub)) { Scheme = server.Scheme == "https" ? "wss" : "ws", Query = "version=bench&access_token=" + Uri.EscapeDataString(token) };
        await _socket.ConnectAsync(ws.Uri, CancellationToken.None);
        await SendAsync("{\"protocol\":\"json\",\"version\":1}");
        // the handshake answer and the join's answer are the last things it reads
        var buffer = new byte[64 * 1024];
        await _socket.ReceiveAsync(buffer, CancellationToken.None);
        await SendAsync(JsonSerializer.Serialize(new { type = 1, invocationId = "1", target = RoomHubMethods.JoinRoom, arguments = new object[] { room } }));
        await _socket.ReceiveAsync(buffer, CancellationToken.None);
    }

    public void Start(double propertiesPerSecond, int propertyTextLength)
    {
        var big = new string('x', propertyTextLength);
        _loop = Task.Run(async () =>
        {
            var ping = DateTime.UtcNow;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var props = new Dictionary<string, object> { ["p" + (Sent % 8)] = new { text = big + Sent } };
                    await SendAsync(JsonSerializer.Serialize(new { type = 1, target = RoomHubMethods.SetCustomProperties, arguments = new object[] { props } }));
                    Sent++;
                    if (DateTime.UtcNow - ping > TimeSpan.FromSeconds(1))
                    {
                        await SendAsync("{\"type\":6}");
                        ping = DateTime.UtcNow;
                    }
                    await Task.Delay(TimeSpan.FromSeconds(1 / propertiesPerSecond), _stop.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // the server cut it
                Dropped = true;
            }
            catch (OperationCanceledException)
            {
                // the run is over
            }
        });
    }

    private Task SendAsync(string json) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(json + RecordSeparator), WebSocketMessageType.Text, true, _stop.Token);

    /// <summary>True once a send failed because the server had cut the connection.</summary>
    public bool Dropped { get; private set; }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try { await _loop; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Abort();
        _socket.Dispose();
        _stop.Dispose();
    }
}
