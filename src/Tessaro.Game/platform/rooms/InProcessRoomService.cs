using Tessaro.Engine;

namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// One client of an <see cref="InProcessRoomNetwork"/>. Like the networked client, it applies every
/// change and calls every callback on its engine's main thread, one frame after the cause.
/// </summary>
public sealed class InProcessRoomService : IRoomService
{
    private readonly InProcessRoomNetwork _network;
    private readonly MainThreadDispatcher _main;
    private readonly DebugLog _log;
    private readonly List<IRoomCallbacks> _targets = [];
    private readonly List<RoomPlayer> _players = [];
    private CancellationTokenSource? _pauseTimer;
    private bool _lobbyWanted;
    private int _master;
    private RoomClientState _back;

    public InProcessRoomService(InProcessRoomNetwork network, MainThreadDispatcher mainThread, DebugLog log)
    {
        _network = network;
        _main = mainThread;
        _log = log;
    }

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => State == RoomClientState.InLobby;
    public bool InRoom => State == RoomClientState.InRoom;
    public string? NickName { get; private set; }
    public int LocalActorNumber { get; private set; }
    public bool IsMasterClient => InRoom && _master == LocalActorNumber;
    public RoomInfo? CurrentRoom { get; private set; }
    public IReadOnlyList<RoomPlayer> Players => _players.ToArray();
    public RoomPlayer? MasterClient => _players.FirstOrDefault(p => p.ActorNumber == _master);
    public IReadOnlyList<RoomListing> LobbyRooms { get; private set; } = [];
    public float BackgroundTimeout { get; set; } = 60f;

    internal string GameVersion { get; private set; } = "";

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    public void Connect(string playerId, string token, string gameVersion)
    {
        if (State != RoomClientState.Disconnected) return;
        NickName = playerId;
        GameVersion = gameVersion;
        State = RoomClientState.Connecting;
        Deliver(() =>
        {
            if (State != RoomClientState.Connecting) return;
            State = RoomClientState.ConnectedToMaster;
            Each(t => t.OnConnectedToMaster());
        });
    }

    public void JoinLobby()
    {
        _lobbyWanted = true;
        if (State == RoomClientState.ConnectedToMaster) _network.EnterLobby(this);
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0)
    {
        if (!Ready()) { Each(t => t.OnJoinRandomFailed(RoomErrorCodes.InvalidOperation, "Not ready to join")); return; }
        _back = State;
        State = RoomClientState.Joining;
        _network.JoinRandom(this, expectedProperties, expectedMaxPlayers);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (!Ready()) { Each(t => t.OnCreateRoomFailed(RoomErrorCodes.InvalidOperation, "Not ready to create a room")); return; }
        _back = State;
        State = RoomClientState.Joining;
        _network.Create(this, name, options);
    }

    public void JoinRoom(string name)
    {
        if (!Ready()) { Each(t => t.OnJoinRoomFailed(RoomErrorCodes.InvalidOperation, "Not ready to join")); return; }
        _back = State;
        State = RoomClientState.Joining;
        _network.Join(this, name);
    }

    public void LeaveRoom()
    {
        if (State != RoomClientState.InRoom) return;
        State = RoomClientState.Leaving;
        _network.Leave(this, report: true);
    }

    public void Disconnect() => DisconnectWith("DisconnectByClientLogic");

    public void SetRoomOpen(bool open)
    {
        if (InRoom) _network.SetFlags(this, open, null);
    }

    public void SetRoomVisible(bool visible)
    {
        if (InRoom) _network.SetFlags(this, null, visible);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (InRoom) _network.SetProperties(this, properties);
    }

    public void RaiseEvent(byte code, object? content)
    {
        if (!InRoom || content is not (null or int or string))
        {
            _log.Write($"room service: event {code} dropped");
            return;
        }
        _network.Raise(this, new RoomEvent(code, content, LocalActorNumber));
    }

    public void SetPaused(bool paused)
    {
        _pauseTimer?.Cancel();
        _pauseTimer = null;
        if (!paused || State == RoomClientState.Disconnected) return;
        var cts = new CancellationTokenSource();
        _pauseTimer = cts;
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, BackgroundTimeout)), cts.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled) _main.Post(() => { if (_pauseTimer == cts) DisconnectWith("BackgroundTimeout"); });
        }, TaskScheduler.Default);
    }

    // ----- from the network (always posted to this client's main thread) -----

    internal void Deliver(Action action) => _main.Post(action);

    internal void LobbyJoined(RoomListing[] list)
    {
        if (State != RoomClientState.ConnectedToMaster) return;
        State = RoomClientState.InLobby;
        LobbyRooms = list;
        Each(t => t.OnJoinedLobby());
        Each(t => t.OnRoomListUpdate(LobbyRooms));
    }

    internal void ListUpdated(RoomListing[] list)
    {
        // Still listening while a join from the lobby is under way, in case it fails.
        if (!InLobby && !(State == RoomClientState.Joining && _back == RoomClientState.InLobby)) return;
        LobbyRooms = list;
        if (InLobby) Each(t => t.OnRoomListUpdate(LobbyRooms));
    }

    internal void EnteredRoom(RoomInfo info, RoomPlayer[] players, int actor, int master, bool created)
    {
        if (State != RoomClientState.Joining)
        {
            // Disconnected meanwhile: take the seat back.
            _network.Leave(this, report: false);
            return;
        }
        CurrentRoom = info;
        _players.Clear();
        _players.AddRange(players);
        LocalActorNumber = actor;
        _master = master;
        LobbyRooms = [];
        State = RoomClientState.InRoom;
        if (created) Each(t => t.OnCreatedRoom());
        Each(t => t.OnJoinedRoom());
    }

    internal void CreateFailed(short code, string message) => Failed(() => Each(t => t.OnCreateRoomFailed(code, message)));

    internal void JoinFailed(short code, string message) => Failed(() => Each(t => t.OnJoinRoomFailed(code, message)));

    internal void RandomFailed(short code, string message) => Failed(() => Each(t => t.OnJoinRandomFailed(code, message)));

    internal void PlayerEntered(RoomPlayer p)
    {
        if (!InRoom) return;
        _players.Add(p);
        CurrentRoom = CurrentRoom! with { PlayerCount = _players.Count };
        Each(t => t.OnPlayerEnteredRoom(p));
    }

    internal void PlayerLeft(RoomPlayer p)
    {
        if (!InRoom || _players.RemoveAll(x => x.ActorNumber == p.ActorNumber) == 0) return;
        CurrentRoom = CurrentRoom! with { PlayerCount = _players.Count };
        Each(t => t.OnPlayerLeftRoom(p));
    }

    internal void MasterSwitched(int master)
    {
        if (!InRoom || master == _master) return;
        _master = master;
        if (MasterClient is { } m) Each(t => t.OnMasterClientSwitched(m));
    }

    internal void RoomChanged(RoomInfo info, Dictionary<string, object> changed)
    {
        if (!InRoom) return;
        CurrentRoom = info with { PlayerCount = _players.Count };
        if (changed.Count > 0) Each(t => t.OnRoomPropertiesUpdate(changed));
    }

    internal void Received(RoomEvent e)
    {
        if (InRoom) Each(t => t.OnEvent(e));
    }

    internal void LeftRoom()
    {
        if (State != RoomClientState.Leaving) return;
        ClearRoom();
        State = RoomClientState.ConnectedToMaster;
        Each(t => t.OnLeftRoom());
        Each(t => t.OnConnectedToMaster());
        if (_lobbyWanted) JoinLobby();
    }

    // ----- helpers -----

    private bool Ready() => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;

    private void Failed(Action callback)
    {
        if (State != RoomClientState.Joining) return;
        State = _back;
        callback();
    }

    private void DisconnectWith(string cause)
    {
        if (State == RoomClientState.Disconnected) return;
        _pauseTimer?.Cancel();
        _pauseTimer = null;
        _network.Leave(this, report: false);
        ClearRoom();
        LobbyRooms = [];
        State = RoomClientState.Disconnected;
        Deliver(() => Each(t => t.OnDisconnected(cause)));
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalActorNumber = 0;
        _master = 0;
        _players.Clear();
    }

    private void Each(Action<IRoomCallbacks> call)
    {
        foreach (var t in _targets.ToArray())
        {
            try { call(t); }
            catch (Exception e) { _log.Write($"room callback {t.GetType().Name} failed: {e}"); }
        }
    }
}
