/*
 * Wraps another room service and forwards each call to it, keeping two tallies on the way.
 * Outgoing events are counted in RaiseEvent before they are passed on; incoming ones reach OnEvent
 * because the constructor registers this object as a callback target of the wrapped service.
 * Comparing one client's Sent with another client's ReceivedFrom for that sender shows whether
 * events are still under way. Both tallies only grow, so they span every room this instance is
 * used in.
 */
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// The networked room service as the game sees it, counting the events this client raised and the
/// events it received from each sender, so a test can tell when nothing is left on the wire.
/// </summary>
public sealed class CountingRoomService : IRoomService, IRoomCallbacks
{
    private readonly IRoomService _inner;
    private readonly Dictionary<int, int> _received = [];

    public CountingRoomService(IRoomService inner)
    {
        _inner = inner;
        // Events delivered before this registration are not counted, so wrap the service before
        // joining a room.
        _inner.AddCallbackTarget(this);
    }

    /// <summary>Events handed to the service while in a room.</summary>
    public int Sent { get; private set; }

    /// <summary>
    /// An actor that has sent nothing yet gives 0, which also lets OnEvent count a first event as 0
    /// + 1.
    /// </summary>
    public int ReceivedFrom(int actor) => _received.GetValueOrDefault(actor);

    public void OnEvent(RoomEvent roomEvent) => _received[roomEvent.SenderActor] = ReceivedFrom(roomEvent.SenderActor) + 1;

    public RoomClientState State => _inner.State;
    public bool IsConnectedAndReady => _inner.IsConnectedAndReady;
    public bool InLobby => _inner.InLobby;
    public bool InRoom => _inner.InRoom;
    public string? NickName => _inner.NickName;
    public int LocalActorNumber => _inner.LocalActorNumber;
    public bool IsMasterClient => _inner.IsMasterClient;
    public RoomInfo? CurrentRoom => _inner.CurrentRoom;
    public IReadOnlyList<RoomPlayer> Players => _inner.Players;
    public RoomPlayer? MasterClient => _inner.MasterClient;
    public IReadOnlyList<RoomListing> LobbyRooms => _inner.LobbyRooms;

    public float BackgroundTimeout
    {
        get => _inner.BackgroundTimeout;
        set => _inner.BackgroundTimeout = value;
    }

    /// <summary>
    /// Targets go straight to the wrapped service, so their callbacks do not pass through this
    /// class.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target) => _inner.AddCallbackTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _inner.RemoveCallbackTarget(target);
    public void Connect(string playerId, string token, string gameVersion) => _inner.Connect(playerId, token, gameVersion);
    public void JoinLobby() => _inner.JoinLobby();
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) => _inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void CreateRoom(string? name, RoomOptions options) => _inner.CreateRoom(name, options);
    public void JoinRoom(string name) => _inner.JoinRoom(name);
    public void LeaveRoom() => _inner.LeaveRoom();
    public void Disconnect() => _inner.Disconnect();
    public void SetRoomOpen(bool open) => _inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => _inner.SetRoomVisible(visible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => _inner.SetRoomProperties(properties);
    public void SetPaused(bool paused) => _inner.SetPaused(paused);

    public void RaiseEvent(byte code, object? content)
    {
        // Content of another type, such as a float, is forwarded but not counted, and so is
        // anything raised outside a room.
        if (_inner.InRoom && content is null or int or string) Sent++;
        _inner.RaiseEvent(code, content);
    }
}
