namespace Tessaro.Game.Platform.Rooms;

/// <summary>Failure codes the room service reports with its messages.</summary>
public static class RoomErrorCodes
{
    public const short NoMatchFound = 32760;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
    public const short GameIdAlreadyExists = 32766;
    public const short InvalidOperation = -2;
    public const short ServerError = -1;
}
