/*
 * Names the stages of a client's connection, lobby and room membership.
 */
namespace Tessaro.Game.Platform.Rooms;

public enum RoomClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
