using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Checks an event and hands it to the other members of the sender's room: encoded once and queued on the event
/// channel of each member that has one, as a hub message to each of the others (in a cluster through the
/// <see cref="IRoomEventCarrier"/>, which carries it to the other instances). A send to one connection at a time:
/// the hub's own many-connection send walks every connection of the hub for each event.
/// </summary>
internal sealed class EventRelay(IRoomService rooms, RealtimeOptions options, IHubContext<RoomsHub> hub,
    IRoomEventCarrier carrier, HubRateLimiters limiters, ILogger<EventRelay> log)
{
    /// <summary>Null when delivered (or nobody else is in the room), else why it was refused.</summary>
    public async ValueTask<string?> RelayAsync(RoomMember m, int code, RoomEventKind kind, int intValue, string? text)
    {
        if (TryRelayHere(m, code, kind, intValue, text, out var problem)) return problem;
        var request = new RaiseEventRequest(code, kind, intValue, text);
        var route = await rooms.EventRouteAsync(m, request);
        if (route is null) return "Not in a room";
        if (route.Refusal is not null) return route.Refusal;
        if (route.Targets.Length == 0) return null;
        await carrier.CarryAsync(route.Targets, Encode(RoomEventFrame.Event(code, kind, intValue, text, route.Actor)));
        return null;
    }

    /// <summary>
    /// Relays without waiting when the rooms live in this process (false when they live in a cluster and the room's
    /// grain has to be asked): the event channel's loop threads may not block.
    /// </summary>
    public bool TryRelayHere(RoomMember m, int code, RoomEventKind kind, int intValue, string? text, out string? problem)
    {
        if ((problem = Check(code, kind, text)) is not null) return true;
        // The room's referee judges the event where the room lives, before anyone receives it.
        if (!rooms.TryLocalMembers(m, new RaiseEventRequest(code, kind, intValue, text), out var members, out var actor, out var refusal)) return false;
        if (members is null)
        {
            problem = "Not in a room";
            return true;
        }
        if ((problem = refusal) is not null) return true;
        var frame = RoomEventFrame.Event(code, kind, intValue, text, actor);
        byte[]? encoded = null;
        foreach (var other in members)
        {
            if (ReferenceEquals(other, m)) continue;
            if (other.EventChannel is { } channel) channel.Enqueue(encoded ??= Encode(frame));
            // The in-process hub's sends only queue (BoundedHubLifetimeManager), so not waiting keeps the order.
            else Observe(hub.Clients.Client(other.ConnectionId).SendAsync(RoomClientMethods.Event, frame.ToEvent()));
        }
        return true;
    }

    /// <summary>Takes one of the connection's event tokens: the hub's RaiseEvent and the channel share one bucket.</summary>
    public bool TakeToken(RoomMember m, out string reason) =>
        limiters.For(m.ConnectionId, HubRateLimitAttribute.Events, out reason) is not { } bucket || bucket.TryTake();

    /// <summary>As above with the bucket found once per channel (it lives as long as the hub connection).</summary>
    public bool TakeToken(RoomMember m, ref (TokenBucket? Bucket, string Reason)? bucket, out string reason)
    {
        bucket ??= (limiters.For(m.ConnectionId, HubRateLimitAttribute.Events, out var why), why);
        reason = bucket.Value.Reason;
        if (bucket.Value.Bucket is not { } b) return true;
        if (b.TryTake()) return true;
        // the hub connection has just ended; its channel goes with it
        if (b.Ended) reason = "The connection has ended";
        return false;
    }

    /// <summary>Tells the sender on its channel why an event was dropped, and logs it (throttled).</summary>
    public void Refuse(EventChannel channel, string problem)
    {
        var m = channel.Member;
        if (m.Refusals.ShouldLog(out var skipped))
            log.LogWarning("Dropped event from {Player}: {Reason}{More}", m.PlayerId, problem, skipped > 0 ? $" ({skipped} more dropped)" : "");
        var record = new ArrayBufferWriter<byte>(RoomEventFrame.HeaderBytes + problem.Length * 3);
        RoomEventCodec.Write(record, RoomEventFrame.Refused(problem));
        channel.Enqueue(record.WrittenSpan);
    }

    private static void Observe(Task send)
    {
        if (!send.IsCompleted) send.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        else _ = send.Exception;
    }

    private static byte[] Encode(in RoomEventFrame frame)
    {
        var bytes = new byte[RoomEventCodec.Length(frame)];
        RoomEventCodec.Write(bytes, frame);
        return bytes;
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
