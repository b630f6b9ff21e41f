using System.Buffers;
using System.Net.WebSockets;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The room-event channel: a WebSocket that a rooms-hub connection opens with a ticket from OpenEventChannel. Events
/// come in as binary records and are relayed like the hub's RaiseEvent (same checks, same rate limit, in order);
/// the member's events from others go out on it, several to a message when they pile up.
/// </summary>
internal sealed class RoomEventsEndpoint(EventChannels channels, EventRelay relay, PlayerConnectionLimit players, RealtimeOptions options, ILogger<RoomEventsEndpoint> log)
{
    public async Task HandleAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("A WebSocket request is required");
            return;
        }
        var ticket = http.Request.Query[RealtimePaths.EventChannelTicketQuery].ToString();
        if (ticket.Length == 0 || channels.Claim(ticket, http.User.PlayerId()) is not { } member)
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            await http.Response.WriteAsync("Unknown, used or expired event channel ticket");
            return;
        }
        // the channel is a connection of the player's like a hub's, so it counts against the same bound
        var player = http.User.PlayerId();
        if (!players.Counter.TryAdd(player, out var reason))
        {
            log.LogInformation("Refused an event channel of {Player}: {Reason}", player, reason);
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await http.Response.WriteAsync(reason);
            return;
        }
        try
        {
            await ServeAsync(http, member);
        }
        finally
        {
            players.Counter.Remove(player);
        }
    }

    private async Task ServeAsync(HttpContext http, RoomMember member)
    {
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var channel = new WebSocketEventChannel(socket, member, options.MaxEventQueueBytes, log);
        if (!channels.Attach(channel))
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "The hub connection has ended", http.RequestAborted);
            return;
        }
        try
        {
            await ReceiveAsync(channel, http.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The client went away; its hub connection decides whether it stays in the room.
        }
        finally
        {
            channels.Detach(channel);
            channel.Close();
        }
    }

    private async Task ReceiveAsync(WebSocketEventChannel channel, CancellationToken ct)
    {
        var socket = channel.Socket;
        var max = (int)Math.Min(options.MaxMessageBytes, 1 << 20);
        var buffer = new byte[max];
        while (true)
        {
            var filled = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (filled == buffer.Length)
                {
                    await CloseAsync(socket, WebSocketCloseStatus.MessageTooBig, $"A message holds at most {max} bytes", ct);
                    return;
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(filled), ct);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, ct);
                    return;
                }
                filled += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType != WebSocketMessageType.Binary)
            {
                await CloseAsync(socket, WebSocketCloseStatus.InvalidMessageType, "Event records are binary", ct);
                return;
            }
            if (!await HandleMessageAsync(channel, buffer.AsMemory(0, filled)))
            {
                await CloseAsync(socket, WebSocketCloseStatus.InvalidPayloadData, "Malformed event record", ct);
                return;
            }
        }
    }

    /// <summary>Says why, then waits a moment for the client's close so the reason is not lost to a reset connection.</summary>
    private static async Task CloseAsync(WebSocket socket, WebSocketCloseStatus status, string reason, CancellationToken ct)
    {
        await socket.CloseOutputAsync(status, reason, ct);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        wait.CancelAfter(TimeSpan.FromSeconds(2));
        var sink = new byte[4096];
        try
        {
            while ((await socket.ReceiveAsync(sink.AsMemory(), wait.Token)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>False when the message is not a run of whole records; the records before the bad one still count.</summary>
    private async ValueTask<bool> HandleMessageAsync(EventChannel channel, ReadOnlyMemory<byte> message)
    {
        var m = channel.Member;
        while (message.Length > 0)
        {
            if (!RoomEventCodec.TryRead(message.Span, out var frame, out var used, out var error))
            {
                relay.Refuse(channel, error!);
                return false;
            }
            message = message[used..];
            string? problem;
            if (frame.Type != RoomEventFrame.EventType) problem = $"Unknown record type {frame.Type}";
            else if (!relay.TakeToken(m, out var limited)) problem = limited;
            else problem = await relay.RelayAsync(m, frame.Code, frame.Kind, frame.IntValue, frame.Text);
            if (problem is not null) relay.Refuse(channel, problem);
        }
        return true;
    }
}
