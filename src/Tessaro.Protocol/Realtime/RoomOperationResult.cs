namespace Tessaro.Protocol.Realtime;

/// <summary>Answer to create, join and join-random: the room on success, else an error code and a message for the player.</summary>
public sealed record RoomOperationResult(bool Ok, int ErrorCode, string? Message, RoomSnapshot? Room)
{
    public static RoomOperationResult Success(RoomSnapshot room) => new(true, RoomErrorCodes.None, null, room);

    public static RoomOperationResult Fail(int code, string message) => new(false, code, message, null);
}
