using System.Buffers;
using System.Net.WebSockets;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// The room service's event WebSocket beside the rooms hub: events go out and come in as binary records, which
/// costs the server far less than hub messages. Frames are handed to onFrame on the socket's thread; the room
/// service posts them to the main thread. Sends are made one at a time by the caller (the hub's call queue).
/// </summary>
internal sealed class RoomEventChannel : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _loop = Task.CompletedTask;

    private RoomEventChannel()
    {
    }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Closed on this side: whatever it still receives is no longer wanted.</summary>
    public bool Dismissed => _stop.IsCancellationRequested;

    /// <summary>
    /// Opens the channel where the offer says: the service's event listener on its port, or the server's own address.
    /// Over https it stays on the server's address, as the listener speaks plain ws and the token must not travel in clear.
    /// </summary>
    public static async Task<RoomEventChannel> OpenAsync(Uri server, EventChannelOffer offer, string? token, Action<RoomEventChannel, RoomEventFrame> onFrame, Action<string> onClosed)
    {
        var channel = new RoomEventChannel();
        if (token is not null) channel._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var http = new Uri(server, RealtimePaths.RoomEvents);
        var secure = http.Scheme == Uri.UriSchemeHttps;
        var builder = new UriBuilder(http)
        {
            Scheme = secure ? "wss" : "ws",
            Query = RealtimePaths.EventChannelTicketQuery + "=" + Uri.EscapeDataString(offer.Ticket),
        };
        if (!secure && offer.Port > 0) builder.Port = offer.Port;
        var uri = builder.Uri;
        try
        {
            await channel._socket.ConnectAsync(uri, channel._stop.Token);
        }
        catch
        {
            channel._socket.Dispose();
            throw;
        }
        channel._loop = Task.Run(() => channel.ReceiveAsync(onFrame, onClosed));
        return channel;
    }

    public async Task SendAsync(RoomEventFrame frame)
    {
        var record = new ArrayBufferWriter<byte>(RoomEventFrame.HeaderBytes + 64);
        RoomEventCodec.Write(record, frame);
        await _socket.SendAsync(record.WrittenMemory, WebSocketMessageType.Binary, true, _stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Abort();
        try { await _loop; }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        _socket.Dispose();
        _stop.Dispose();
    }

    private async Task ReceiveAsync(Action<RoomEventChannel, RoomEventFrame> onFrame, Action<string> onClosed)
    {
        var buffer = new byte[16 * 1024];
        var why = "closed by the server";
        try
        {
            while (true)
            {
                var filled = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // The server packs events that piled up into one message.
                    if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    filled += r.Count;
                } while (!r.EndOfMessage);
                var message = buffer.AsSpan(0, filled);
                while (message.Length > 0)
                {
                    if (!RoomEventCodec.TryRead(message, out var frame, out var used, out var error))
                    {
                        why = error!;
                        return;
                    }
                    onFrame(this, frame);
                    message = message[used..];
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            why = e.Message;
        }
        finally
        {
            if (!_stop.IsCancellationRequested) onClosed(why);
        }
    }
}
