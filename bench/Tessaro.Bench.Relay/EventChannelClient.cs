/*
 * Connects one simulated player over two connections and feeds what arrives into the counters of
 * RelayClient. ConnectAsync has to finish first: it enters the room through the hub, gets a ticket
 * there, opens the event socket with it and starts the receive loop. After that events leave
 * through SendPayloadAsync and arrive through ReceiveLoopAsync and Handle, which passes their text
 * to OnPayload. The hub connection stays open beside the socket until DisposeAsync.
 */
using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Relay;

/// <summary>
/// A client of our rooms service as the game uses it: the rooms hub for joining, then the room-event channel for
/// the events themselves.
/// </summary>
internal sealed class EventChannelClient(Uri server, string token, bool webChannel) : RelayClient
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Used by the receive loop alone. It doubles when a message outgrows it and keeps the larger
    /// size.
    /// </summary>
    private byte[] _buffer = new byte[64 * 1024];
    private HubConnection? _hub;
    private Task? _loop;

    public override async Task ConnectAsync(string room, int index)
    {
        _hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimePaths.RoomsHub) + "?version=bench", o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
                // SignalR can skip negotiation only when WebSockets is the sole transport, so this
                // depends on the line above.
                o.SkipNegotiation = true;
            })
            .WithKeepAliveInterval(TimeSpan.FromSeconds(2))
            .WithServerTimeout(TimeSpan.FromSeconds(30))
            .Build();
        await _hub.StartAsync();
        // Member 0 creates the room for four, so the others may connect only once its call has
        // returned; RelayLoad connects them in turn.
        var result = index == 0
            ? await _hub.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest(room, 4, null, null))
            : await _hub.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, room);
        if (!result.Ok) throw new InvalidOperationException($"room {room}: {result.Message}");
        var offer = await _hub.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        _socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // the service's own event listener when it runs one (--web-channel keeps to the web server's)
        var uri = new UriBuilder(new Uri(server, RealtimePaths.RoomEvents)) { Scheme = "ws", Query = RealtimePaths.EventChannelTicketQuery + "=" + offer.Ticket };
        // An offered port of 0 leaves the web server's port in the address.
        if (offer.Port > 0 && !webChannel) uri.Port = offer.Port;
        await _socket.ConnectAsync(uri.Uri, CancellationToken.None);
        _loop = Task.Run(ReceiveLoopAsync);
    }

    protected override ValueTask SendPayloadAsync(string payload)
    {
        // A fresh buffer for each event, since the send may still be reading it after this method
        // returns.
        var record = new ArrayBufferWriter<byte>(64);
        RoomEventCodec.Write(record, RoomEventFrame.Event(175, RoomEventKind.Text, 0, payload));
        return _socket.SendAsync(record.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    public override async ValueTask DisposeAsync()
    {
        // Closes the sending side only, so the loop can go on reading until the server closes too.
        // It gets two seconds; disposing the socket then ends a receive that is still waiting.
        try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        if (_loop is not null) await Task.WhenAny(_loop, Task.Delay(2000));
        _socket.Dispose();
        if (_hub is not null) await _hub.DisposeAsync();
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                // Counts the bytes of the current message, so that each fragment lands behind the
                // one before it.
                var filled = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // The service packs what piled up into one message: it can be large.
                    if (filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                    r = await _socket.ReceiveAsync(_buffer.AsMemory(filled), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    filled += r.Count;
                } while (!r.EndOfMessage);
                Handle(_buffer.AsSpan(0, filled));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    private void Handle(ReadOnlySpan<byte> message)
    {
        // Frames lie back to back in a message: each read reports the bytes it used and the slice
        // moves past them. A failed read ends the loop, and the rest of that message is dropped.
        while (message.Length > 0 && RoomEventCodec.TryRead(message, out var frame, out var used, out _))
        {
            if (frame.Type == RoomEventFrame.EventType && frame.Text is { } text) OnPayload(text);
            message = message[used..];
        }
    }
}
