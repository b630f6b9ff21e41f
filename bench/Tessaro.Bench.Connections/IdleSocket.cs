using System.Net.WebSockets;
using System.Text;

namespace Tessaro.Bench.Connections;

/// <summary>An authenticated rooms-hub WebSocket that only answers the handshake, reads keep-alives and sends a ping now and then.</summary>
internal sealed class IdleSocket : IAsyncDisposable
{
    private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");
    private static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");
    private readonly ClientWebSocket _socket = new();
    private Task _reading = Task.CompletedTask;

    private bool _admitted;

    /// <summary>Taken by the hub and still open.</summary>
    public bool Open => _admitted && _socket.State == WebSocketState.Open;

    /// <summary>True once the hub took it; false when the server refused it (at a bound), with nothing left open.</summary>
    public async Task<bool> ConnectAsync(Uri ws, CancellationToken ct)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await _socket.ConnectAsync(ws, ct);
            await _socket.SendAsync(Handshake, WebSocketMessageType.Text, true, ct);
            var buffer = new byte[512];
            var r = await _socket.ReceiveAsync(buffer, ct);
            // an accepted handshake is "{}"; a refusal from the hub comes as a close message after it
            if (r.MessageType == WebSocketMessageType.Close || Encoding.UTF8.GetString(buffer, 0, r.Count).Contains("error", StringComparison.Ordinal)) return false;
            _admitted = true;
            _reading = ReadAsync();
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            return false;
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[256];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public async Task PingAsync()
    {
        try { await _socket.SendAsync(Ping, WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        await _reading;
        _socket.Dispose();
    }
}
