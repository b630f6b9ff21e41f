/*
 * Speaks just enough of the protocol by hand to join a room and exchange events. ConnectAsync
 * reads the handshake answers itself and starts ReceiveLoopAsync only afterwards, so the socket
 * and its buffer have one reader at a time. From then on the loop passes event text to OnPayload
 * and answers pings, while SendPayloadAsync sends from the load's side; both write through
 * SendTextAsync.
 */
using System.Net.WebSockets;
using System.Text;

namespace Tessaro.Bench.Relay;

/// <summary>
/// A Socket.IO 4 client over a bare WebSocket (Engine.IO 4 packets): open, connect to "/", "join" with an
/// acknowledgement, then "ev" events both ways. Pings from the server are answered.
/// </summary>
internal sealed class SocketIoClient(Uri server) : RelayClient
{
    /// <summary>
    /// Events are built and matched as plain text, without a JSON parser. That works because the
    /// payload is digits and semicolons, which need no escaping.
    /// </summary>
    private const string EventPrefix = "42[\"ev\",\"";
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A WebSocket allows one send at a time, and a ping answer from the loop can coincide with an
    /// event.
    /// </summary>
    private readonly SemaphoreSlim _sendTurn = new(1, 1);
    private readonly byte[] _buffer = new byte[8192];
    private Task? _loop;

    public override async Task ConnectAsync(string room, int index)
    {
        var ws = new UriBuilder(server) { Scheme = "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;
        await _socket.ConnectAsync(ws, CancellationToken.None);
        Expect(await ReadAsync(), "0");
        await SendTextAsync("40");
        Expect(await ReadAsync(), "40");
        // The 0 after 42 is the acknowledgement id, so the answer to this join starts with 43 and
        // the same 0.
        await SendTextAsync($"420[\"join\",\"{room}\"]");
        string answer;
        // A ping may come before the acknowledgement and is answered here, as the loop is not
        // running yet; other packets are skipped.
        while (!(answer = await ReadAsync()).StartsWith("430", StringComparison.Ordinal))
            if (answer == "2") await SendTextAsync("3");
        _loop = Task.Run(ReceiveLoopAsync);
    }

    protected override ValueTask SendPayloadAsync(string payload) => new(SendTextAsync(EventPrefix + payload + "\"]"));

    public override async ValueTask DisposeAsync()
    {
        try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        if (_loop is not null) await Task.WhenAny(_loop, Task.Delay(2000));
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var text = await ReadAsync();
                // Cuts the 9 characters of the prefix and the closing two: 42["ev","2;17;900"]
                // leaves 2;17;900.
                if (text.StartsWith(EventPrefix, StringComparison.Ordinal) && text.EndsWith("\"]", StringComparison.Ordinal))
                    OnPayload(text.AsSpan(EventPrefix.Length, text.Length - EventPrefix.Length - 2));
                else if (text == "2") await SendTextAsync("3");
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    private async Task<string> ReadAsync()
    {
        var filled = 0;
        while (true)
        {
            var r = await _socket.ReceiveAsync(_buffer.AsMemory(filled), CancellationToken.None);
            // Ends the receive loop quietly, but makes ConnectAsync fail if the server closes
            // during the handshake.
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
            filled += r.Count;
            // Decoded only when complete, so a character split between fragments stays whole.
            if (r.EndOfMessage) return Encoding.UTF8.GetString(_buffer, 0, filled);
        }
    }

    private async Task SendTextAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sendTurn.WaitAsync();
        try { await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sendTurn.Release(); }
    }

    private static void Expect(string packet, string prefix)
    {
        // Compares the start only, since JSON may follow the packet number.
        if (!packet.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidOperationException($"Socket.IO: expected {prefix}, got {packet}");
    }
}
