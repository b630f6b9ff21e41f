using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Checks an event and hands it to the other members of the sender's room: encoded once and queued on the event
/// channel of each member that has one here, as a hub message to each of the others (on this instance or, in a
/// cluster, through the backplane). A send to one connection at a time: the hub's own many-connection send walks
/// every connection of the hub for each event.
/// </summary>
internal sealed class EventRelay(IRoomService rooms, EventChannels channels, RealtimeOptions options, IHubContext<RoomsHub> hub)
{
    /// <summary>Null when delivered (or nobody else is in the room), else why it was refused.</summary>
    public async ValueTask<string?> RelayAsync(RoomMember m, int code, RoomEventKind kind, int intValue, string? text)
    {
        if (Check(code, kind, text) is { } problem) return problem;
        // The room's referee judges the event where the room lives, before anyone receives it.
        var request = new RaiseEventRequest(code, kind, intValue, text);
        if (rooms.TryLocalMembers(m, request, out var members, out var actor, out var refusal))
        {
            if (members is null) return "Not in a room";
            if (refusal is not null) return refusal;
            var frame = RoomEventFrame.Event(code, kind, intValue, text, actor);
            byte[]? encoded = null;
            foreach (var other in members)
            {
                if (ReferenceEquals(other, m)) continue;
                if (other.EventChannel is { } channel) channel.Enqueue(encoded ??= Encode(frame));
                else await hub.Clients.Client(other.ConnectionId).SendAsync(RoomClientMethods.Event, frame.ToEvent());
            }
            return null;
        }
        var route = await rooms.EventRouteAsync(m, request);
        if (route is null) return "Not in a room";
        if (route.Refusal is not null) return route.Refusal;
        if (route.Targets.Length == 0) return null;
        var routed = RoomEventFrame.Event(code, kind, intValue, text, route.Actor);
        byte[]? bytes = null;
        foreach (var id in route.Targets)
        {
            if (channels.Find(id) is { } channel) channel.Enqueue(bytes ??= Encode(routed));
            else await hub.Clients.Client(id).SendAsync(RoomClientMethods.Event, routed.ToEvent());
        }
        return null;
    }

    private static byte[] Encode(in RoomEventFrame frame)
    {
        var buffer = new ArrayBufferWriter<byte>(RoomEventFrame.HeaderBytes + 64);
        RoomEventCodec.Write(buffer, frame);
        return buffer.WrittenSpan.ToArray();
    }

    private string? Check(int code, RoomEventKind kind, string? text)
    {
        if (code is < 0 or > 255) return $"Event code {code} is not a byte";
        if (options.AllowedEventCodes is { } allowed && !allowed.Contains(code)) return $"Unknown event code {code}";
        if (!Enum.IsDefined(kind)) return $"Unknown content kind {(int)kind}";
        if (kind == RoomEventKind.Text)
        {
            if (text is null) return "A text event needs a text";
            if (text.Length > options.MaxEventTextLength) return $"Event text is longer than {options.MaxEventTextLength} characters";
        }
        return null;
    }
}
