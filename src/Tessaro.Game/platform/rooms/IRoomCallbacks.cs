/*
 * Receives what an IRoomService reports; the empty default bodies let a target override only some
 * methods. InProcessRoomService posts each call to its engine's dispatcher.
 */
namespace Tessaro.Game.Platform.Rooms;

/// <summary>Room-service callbacks; implement the ones you need.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) { }
    /// <summary>
    /// Can arrive without an earlier OnConnectedToMaster, for instance when
    /// InProcessRoomService.Connect gets an empty id or token.
    /// </summary>
    void OnDisconnected(string cause) { }
    void OnEvent(RoomEvent roomEvent) { }
}
