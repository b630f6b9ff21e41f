namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// The realtime room service as the game sees it. Every callback reaches the registered targets on the
/// engine's main thread. Room events go to every other member of the room (never back to the sender),
/// reliably and in order per sender, with the sender's actor number.
/// </summary>
public interface IRoomService
{
    RoomClientState State { get; }
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }

    /// <summary>The nickname is the player id.</summary>
    string? NickName { get; }

    /// <summary>The local actor number in the current room, 0 when not in a room.</summary>
    int LocalActorNumber { get; }
    bool IsMasterClient { get; }
    RoomInfo? CurrentRoom { get; }

    /// <summary>Members of the current room, by actor number.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }
    RoomPlayer? MasterClient { get; }

    /// <summary>Visible, open rooms of the lobby, kept current while in the lobby.</summary>
    IReadOnlyList<RoomListing> LobbyRooms { get; }

    /// <summary>Seconds the connection survives while the app is paused (minimised) before it disconnects.</summary>
    float BackgroundTimeout { get; set; }

    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    /// <summary>Connects with the player id and the room-service token; game versions are kept apart. Ends in OnConnectedToMaster or OnDisconnected.</summary>
    void Connect(string playerId, string token, string gameVersion);
    void JoinLobby();

    /// <summary>Joins a random open, visible, not full room whose lobby-listed properties equal the expected ones; OnJoinedRoom or OnJoinRandomFailed.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0);

    /// <summary>Creates a room (null name: the service names it) and joins it; OnCreatedRoom then OnJoinedRoom, or OnCreateRoomFailed.</summary>
    void CreateRoom(string? name, RoomOptions options);

    /// <summary>Joins a room by name; OnJoinedRoom or OnJoinRoomFailed (missing, closed or full).</summary>
    void JoinRoom(string name);

    /// <summary>Leaves the room and returns to the lobby; OnLeftRoom.</summary>
    void LeaveRoom();

    void Disconnect();

    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>Sends a room event to every other member. Content is null, an int or a string.</summary>
    void RaiseEvent(byte code, object? content);

    /// <summary>The app went to the background (true) or came back (false); starts or stops the background time-out.</summary>
    void SetPaused(bool paused);
}
