namespace Tessaro.Protocol.Realtime;

/// <summary>Why a room operation failed; the result's Message says it in words.</summary>
public static class RoomErrorCodes
{
    public const int None = 0;
    public const int InvalidRequest = 1;
    public const int NotInLobbyOrMaster = 2;
    public const int AlreadyInRoom = 3;
    public const int NotInRoom = 4;
    public const int RoomNameTaken = 10;
    public const int RoomDoesNotExist = 11;
    public const int RoomClosed = 12;
    public const int RoomFull = 13;
    public const int NoRandomMatch = 14;
    public const int TooManyRooms = 15;
    public const int AlreadyMember = 16;
}
