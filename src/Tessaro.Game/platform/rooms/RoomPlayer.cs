/*
 * Describes one room member by actor number, nickname and local flag.
 */
namespace Tessaro.Game.Platform.Rooms;

public sealed record RoomPlayer(int ActorNumber, string NickName)
{
    public bool IsLocal { get; init; }
}
