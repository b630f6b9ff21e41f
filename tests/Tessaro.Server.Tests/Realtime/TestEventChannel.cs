/*
 * Opens the WebSocket that belongs to a room client's hub connection and sorts what arrives into
 * two queues. OpenAsync gets an offer from the hub, connects with its ticket, and then feeds the
 * event queue from both the hub's Event messages and the receive loop. The loop splits messages
 * into frames and puts refusals in their own queue. NextAsync, RefusedAsync and DrainAsync take
 * from the queues under a time limit, and Closed completes when the loop sees a close or a broken
 * connection.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>
/// The room-event WebSocket of a test room client. Events that reach the client either way (on the channel, or as
/// hub messages from members the instance cannot reach directly) land in one inbox; refusals in another.
/// </summary>
public sealed class TestEventChannel : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Unbounded and never completed, so TryWrite accepts every event, and a read on an empty queue
    /// ends only when its timer runs out.
    /// </summary>
    private readonly Channel<RoomEvent> _events = Channel.CreateUnbounded<RoomEvent>();
    private readonly Channel<string> _refused = Channel.CreateUnbounded<string>();
    /// <summary>
    /// Set by the receive loop alone, so it stays pending when the channel was opened with read =
    /// false. Continuations run asynchronously, which keeps a waiting test from running inside the
    /// loop.
    /// </summary>
    private readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private TestEventChannel(ClientWebSocket socket) => _socket = socket;

    /// <summary>How the server closed the channel (null when the connection just broke).</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    /// <summary>
    /// Opens the channel of the client's hub connection, on the event listener or (web) on the web server's own path;
    /// read = false leaves everything unread (a stalled reader).
    /// </summary>
    public static async Task<TestEventChannel> OpenAsync(RealtimeTestServer server, TestRoomClient client, bool read = true, bool web = false)
    {
        // The offer is made over the hub, so the client must be connected before its channel can
        // be opened.
        var offer = await client.Connection.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        var socket = await ConnectAsync(At(server.InstanceOf(client.Connection), offer, web), offer.Ticket, server.Token(client.Player));
        var channel = new TestEventChannel(socket);
        // Registered whatever read says: a stalled reader leaves the socket unread but still
        // collects events that come as hub messages.
        client.Connection.On<RoomEvent>(RoomClientMethods.Event, e => channel._events.Writer.TryWrite(e));
        if (read) _ = channel.ReceiveLoopAsync();
        return channel;
    }

    /// <summary>Where the offer says the channel is: the instance's address, or its event listener's port.</summary>
    public static Uri At(Uri instance, EventChannelOffer offer, bool web)
    {
        if (web) return instance;
        Assert.True(offer.Port > 0, "the event listener runs");
        return new UriBuilder(instance) { Port = offer.Port }.Uri;
    }

    public static async Task<ClientWebSocket> ConnectAsync(Uri instance, string ticket, string? token)
    {
        var socket = new ClientWebSocket();
        // With a null token no Authorization header is sent, and the ticket in the query is the
        // one credential left.
        if (token is not null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var uri = new UriBuilder(new Uri(instance, RealtimePaths.RoomEvents)) { Scheme = "ws", Query = RealtimePaths.EventChannelTicketQuery + "=" + Uri.EscapeDataString(ticket) }.Uri;
        await socket.ConnectAsync(uri, CancellationToken.None);
        return socket;
    }

    /// <summary>
    /// Encodes the frames back to back into one binary message, so three frames reach the server as
    /// a single WebSocket message, and no frames as an empty one.
    /// </summary>
    public Task SendAsync(params RoomEventFrame[] frames)
    {
        var buffer = new ArrayBufferWriter<byte>();
        foreach (var f in frames) RoomEventCodec.Write(buffer, f);
        return SendRawAsync(buffer.WrittenMemory.ToArray());
    }

    /// <summary>
    /// The defaults send a whole binary message; another type or endOfMessage = false lets a test
    /// send text or leave a message unfinished.
    /// </summary>
    public Task SendRawAsync(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary, bool endOfMessage = true) =>
        _socket.SendAsync(message, type, endOfMessage, CancellationToken.None);

    public async Task<RoomEvent> NextAsync(double seconds = HubInbox<RoomEvent>.DefaultSeconds) => await Read(_events, seconds);

    public async Task<string> RefusedAsync(double seconds = HubInbox<string>.DefaultSeconds) => await Read(_refused, seconds);

    public async Task<List<RoomEvent>> DrainAsync(double quietSeconds = 0.3)
    {
        var list = new List<RoomEvent>();
        while (true)
        {
            // The timer is new for each read, so the drain ends after a quiet gap and not after a
            // fixed total. With 0.3, events at 0.2 s and 0.4 s are both returned, at about 0.7 s.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(quietSeconds));
            try { list.Add(await _events.Reader.ReadAsync(cts.Token)); }
            catch (OperationCanceledException) { return list; }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Abort drops the connection without a close handshake, so disposal does not wait for the
        // server.
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }

    private static async Task<T> Read<T>(Channel<T> from, double seconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // The timer is the sole source of cancellation here, so a cancelled read can be reported
        // as a timeout that names the limit.
        try { return await from.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"nothing arrived within {seconds} s"); }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                var filled = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Starts at 65,536 bytes and doubles when a message fills it. Resize keeps the
                    // bytes gathered so far, and without room left the next receive could make no
                    // progress.
                    if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        _closed.TrySetResult(_socket.CloseStatus);
                        return;
                    }
                    filled += r.Count;
                } while (!r.EndOfMessage);
                var rest = buffer.AsMemory(0, filled);
                // A message may hold several frames. TryRead reports how many bytes it used, and
                // the slice moves on by that much until nothing remains.
                while (rest.Length > 0)
                {
                    Assert.True(RoomEventCodec.TryRead(rest.Span, out var frame, out var used, out var error), error);
                    if (frame.Type == RoomEventFrame.RefusedType) _refused.Writer.TryWrite(frame.Text!);
                    else _events.Writer.TryWrite(frame.ToEvent());
                    rest = rest[used..];
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            _closed.TrySetResult(null);
        }
    }
}
