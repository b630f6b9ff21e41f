namespace Tessaro.Protocol.Realtime;

/// <summary>
/// One record of the room-event channel: an event (to or from the service) or the refusal of one. On the wire a
/// WebSocket binary message holds one or more records back to back, each an 11-byte header and its payload.
/// </summary>
public readonly record struct RoomEventFrame(byte Type, byte Code, RoomEventKind Kind, int SenderActorNumber, int IntValue, string? Text)
{
    public const byte EventType = 1;
    public const byte RefusedType = 2;
    public const int HeaderBytes = 11;

    public static RoomEventFrame Event(int code, RoomEventKind kind, int intValue, string? text, int sender = 0) =>
        new(EventType, (byte)code, kind, sender, kind == RoomEventKind.Int ? intValue : 0, kind == RoomEventKind.Text ? text : null);

    public static RoomEventFrame Refused(string reason) => new(RefusedType, 0, RoomEventKind.None, 0, 0, reason);

    public RoomEvent ToEvent() => new(Code, Kind, IntValue, Text, SenderActorNumber);
}
