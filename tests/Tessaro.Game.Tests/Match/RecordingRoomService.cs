using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Match;

/// <summary>A room with the local player and named others; records what the game raises and lets a test deliver events.</summary>
public sealed class RecordingRoomService : IRoomService
{
    private readonly List<IRoomCallbacks> _targets = [];
    private readonly List<RoomPlayer> _players = [];

    public RecordingRoomService(string localId, params string[] others)
    {
        NickName = localId;
        _players.Add(new RoomPlayer(1, localId) { IsLocal = true });
        for (var i = 0; i < others.Length; i++) _players.Add(new RoomPlayer(i + 2, others[i]));
    }

    public List<(byte Code, object? Content)> Raised { get; } = [];

    public IEnumerable<(byte Code, object? Content)> RaisedWith(byte code) => Raised.Where(r => r.Code == code);

    public RoomClientState State => InRoom ? RoomClientState.InRoom : RoomClientState.InLobby;
    public bool IsConnectedAndReady => true;
    public bool InLobby => !InRoom;
    public bool InRoom { get; private set; } = true;
    public string? NickName { get; }
    public int LocalActorNumber => 1;
    public bool IsMasterClient => true;
    public RoomInfo? CurrentRoom => null;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public RoomPlayer? MasterClient => _players[0];
    public IReadOnlyList<RoomListing> LobbyRooms => [];
    public float BackgroundTimeout { get; set; }
    public int CallbackTargetCount => _targets.Count;

    public void AddCallbackTarget(IRoomCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);
    public void Connect(string playerId, string token, string gameVersion) { }
    public void JoinLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) { }
    public void CreateRoom(string? name, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void LeaveRoom() => InRoom = false;
    public void Disconnect() => InRoom = false;
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
    public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    public void SetPaused(bool paused) { }

    /// <summary>
    /// Delivers an event from another member, as the service would between frames. Without a sender
    /// it comes from an actor the room does not list (one that has left).
    /// </summary>
    public void Deliver(byte code, object? content, int senderActor = 0)
    {
        foreach (var t in _targets.ToArray()) t.OnEvent(new RoomEvent(code, content, senderActor));
    }

    /// <summary>Delivers an event sent by the member with nickname <paramref name="id"/>.</summary>
    public void DeliverFrom(string id, byte code, object? content) => Deliver(code, content, _players.First(p => p.NickName == id).ActorNumber);

    public void PlayerLeaves(string id)
    {
        var p = _players.First(x => x.NickName == id);
        _players.Remove(p);
        foreach (var t in _targets.ToArray()) t.OnPlayerLeftRoom(p);
    }
}
