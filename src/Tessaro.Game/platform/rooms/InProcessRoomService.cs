/*
 * Gives one client its view of the rooms in a shared InProcessRoomHub and turns its requests into
 * callbacks. Room and connection state change under the hub's Gate, which all clients of that hub
 * share, so one client can safely update another's room. The three ways into a room end in
 * EnterUnlocked; LeaveRoom and DisconnectWith go out through ExitUnlocked. Results are not
 * returned but posted by Deliver to the engine's dispatcher, so a caller must wait for the
 * callback. Connect has to succeed before a lobby or room request can.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Platform.Rooms;

/// <summary>One client's room service over an <see cref="InProcessRoomHub"/>; callbacks run on its engine's main thread.</summary>
public sealed class InProcessRoomService : IRoomService
{
    private readonly InProcessRoomHub _hub;
    private readonly GameEngine _engine;
    /// <summary>
    /// Guarded by its own lock rather than the hub's, so registering a target does not wait for
    /// room work.
    /// </summary>
    private readonly List<IRoomCallbacks> _targets = [];
    private RoomClientState _state = RoomClientState.Disconnected;
    private InProcessRoomHub.HubRoom? _room;
    private int _actor;
    /// <summary>
    /// Stays true while the client is in a room; LeaveRoom reads it to decide whether to go back to
    /// the lobby.
    /// </summary>
    private bool _inLobby;
    private Timer? _pauseTimer;

    public InProcessRoomService(InProcessRoomHub hub, GameEngine engine)
    {
        _hub = hub;
        _engine = engine;
    }

    internal string Version { get; private set; } = "";
    /// <summary>
    /// Read with the hub lock held. Being in a room hides the lobby even though _inLobby is still
    /// set.
    /// </summary>
    internal bool InLobbyUnlocked => _inLobby && _room is null;

    public RoomClientState State { get { lock (_hub.Gate) return _state; } }
    public bool IsConnectedAndReady { get { lock (_hub.Gate) return _state is not (RoomClientState.Disconnected or RoomClientState.Connecting); } }
    public bool InLobby { get { lock (_hub.Gate) return InLobbyUnlocked; } }
    public bool InRoom { get { lock (_hub.Gate) return _room is not null; } }
    public string? NickName { get; private set; }
    public int LocalActorNumber { get { lock (_hub.Gate) return _room is null ? 0 : _actor; } }
    public bool IsMasterClient { get { lock (_hub.Gate) return _room is not null && _room.MasterActor == _actor; } }
    public float BackgroundTimeout { get; set; } = 60f;

    public RoomInfo? CurrentRoom
    {
        get
        {
            // Properties and lobby keys are copied, so the result does not follow later changes to
            // the room.
            lock (_hub.Gate)
                return _room is null ? null : new RoomInfo(_room.Name, _room.MaxPlayers, _room.IsOpen, _room.IsVisible,
                    new Dictionary<string, object>(_room.Properties), [.. _room.LobbyProperties]) { PlayerCount = _room.Members.Count };
        }
    }

    public IReadOnlyList<RoomPlayer> Players
    {
        get
        {
            lock (_hub.Gate)
                return _room is null ? [] : _room.Members.OrderBy(m => m.Actor)
                    .Select(m => new RoomPlayer(m.Actor, m.Client.NickName ?? "") { IsLocal = m.Client == this }).ToList();
        }
    }

    public RoomPlayer? MasterClient
    {
        get
        {
            lock (_hub.Gate)
            {
                if (_room is null) return null;
                var m = _room.Members.FirstOrDefault(x => x.Actor == _room.MasterActor);
                // Without a matching member, FirstOrDefault returns a default tuple, recognisable
                // by its null Client.
                return m.Client is null ? null : new RoomPlayer(m.Actor, m.Client.NickName ?? "") { IsLocal = m.Client == this };
            }
        }
    }

    public IReadOnlyList<RoomListing> LobbyRooms { get { lock (_hub.Gate) return InLobbyUnlocked ? _hub.Listings(Version) : []; } }

    public void AddCallbackTarget(IRoomCallbacks target) { lock (_targets) if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) { lock (_targets) _targets.Remove(target); }

    public void Connect(string playerId, string token, string gameVersion)
    {
        // A refused login leaves the state and name untouched and is reported only through
        // OnDisconnected.
        if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(token))
        {
            Deliver(t => t.OnDisconnected("invalid authentication"));
            return;
        }
        lock (_hub.Gate)
        {
            NickName = playerId;
            Version = gameVersion;
            // Set before the callback is posted, so a target can call JoinLobby straight from
            // OnConnectedToMaster.
            _state = RoomClientState.ConnectedToMaster;
            _hub.AddClient(this);
        }
        Deliver(t => t.OnConnectedToMaster());
    }

    public void JoinLobby()
    {
        IReadOnlyList<RoomListing> list;
        lock (_hub.Gate)
        {
            // Without a connection the request is dropped with no callback.
            if (!IsConnectedUnlocked()) return;
            _inLobby = true;
            // Inside a room the state stays InRoom; only the flag is set, and it takes effect on
            // leaving.
            if (_room is null) _state = RoomClientState.InLobby;
            list = _hub.Listings(Version);
        }
        Deliver(t => t.OnJoinedLobby());
        Deliver(t => t.OnRoomListUpdate(list));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0)
    {
        // Search and entry share one hold of the lock, so no other client can take the last place
        // in between.
        lock (_hub.Gate)
        {
            if (!CanJoinUnlocked(out var error)) { Deliver(t => t.OnJoinRandomFailed(RoomErrorCodes.InvalidOperation, error)); return; }
            var room = _hub.FindRandom(Version, expectedProperties, expectedMaxPlayers);
            if (room is null) { Deliver(t => t.OnJoinRandomFailed(RoomErrorCodes.NoMatchFound, "No match found")); return; }
            EnterUnlocked(room);
        }
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        lock (_hub.Gate)
        {
            if (!CanJoinUnlocked(out var error)) { Deliver(t => t.OnCreateRoomFailed(RoomErrorCodes.InvalidOperation, error)); return; }
            // Checked before anything is created, so a refused request leaves no room behind.
            if (options.CustomProperties.Values.Any(v => v is not (int or string)))
            {
                Deliver(t => t.OnCreateRoomFailed(RoomErrorCodes.InvalidOperation, "Room properties are whole numbers or texts"));
                return;
            }
            var roomName = string.IsNullOrEmpty(name) ? _hub.NewRoomName() : name;
            if (_hub.Find(roomName) is not null) { Deliver(t => t.OnCreateRoomFailed(RoomErrorCodes.GameIdAlreadyExists, "A room with this name exists")); return; }
            var room = _hub.Create(roomName, Version, options);
            // Posted ahead of EnterUnlocked, which posts OnJoinedRoom, to keep the order that
            // IRoomService promises.
            Deliver(t => t.OnCreatedRoom());
            EnterUnlocked(room);
        }
    }

    public void JoinRoom(string name)
    {
        lock (_hub.Gate)
        {
            if (!CanJoinUnlocked(out var error)) { Deliver(t => t.OnJoinRoomFailed(RoomErrorCodes.InvalidOperation, error)); return; }
            var room = _hub.Find(name);
            // A room of another game version is reported as missing, not as a mismatch.
            if (room is null || room.Version != Version) { Deliver(t => t.OnJoinRoomFailed(RoomErrorCodes.GameDoesNotExist, "Room does not exist")); return; }
            if (!room.IsOpen) { Deliver(t => t.OnJoinRoomFailed(RoomErrorCodes.GameClosed, "Room is closed")); return; }
            if (room.Members.Count >= room.MaxPlayers) { Deliver(t => t.OnJoinRoomFailed(RoomErrorCodes.GameFull, "Room is full")); return; }
            EnterUnlocked(room);
        }
    }

    public void LeaveRoom()
    {
        bool rejoinLobby;
        IReadOnlyList<RoomListing> list;
        lock (_hub.Gate)
        {
            if (_room is null) return;
            ExitUnlocked();
            _state = _inLobby ? RoomClientState.InLobby : RoomClientState.ConnectedToMaster;
            rejoinLobby = _inLobby;
            // Listed after ExitUnlocked, so the counts no longer include this client and a room it
            // emptied is gone.
            list = _hub.Listings(Version);
        }
        // As the network client does: back on the master server, then in the lobby again if it was.
        Deliver(t => t.OnLeftRoom());
        Deliver(t => t.OnConnectedToMaster());
        if (!rejoinLobby) return;
        Deliver(t => t.OnJoinedLobby());
        Deliver(t => t.OnRoomListUpdate(list));
    }

    public void Disconnect() => DisconnectWith("client disconnect");

    private void DisconnectWith(string cause)
    {
        lock (_hub.Gate)
        {
            StopPauseTimer();
            // Makes a repeated call silent: OnDisconnected is posted once per connection, whether
            // the user or the pause timer ends it.
            if (_state == RoomClientState.Disconnected) return;
            if (_room is not null) ExitUnlocked();
            _inLobby = false;
            _state = RoomClientState.Disconnected;
            _hub.RemoveClient(this);
        }
        Deliver(t => t.OnDisconnected(cause));
    }

    /// <summary>
    /// The null argument means no OnRoomPropertiesUpdate; members see the new flag through
    /// CurrentRoom, and the lobby gets a new list.
    /// </summary>
    public void SetRoomOpen(bool open) => ChangeRoom(r => r.IsOpen = open, null);
    public void SetRoomVisible(bool visible) => ChangeRoom(r => r.IsVisible = visible, null);

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        // All values are tested before any is written, so a bad one throws and leaves the room
        // unchanged.
        foreach (var v in properties.Values)
            if (v is not (int or string)) throw new ArgumentException("room properties are int or string", nameof(properties));
        // Copied because the callbacks run later, when the caller may have altered its own
        // dictionary.
        var changed = new Dictionary<string, object>(properties);
        ChangeRoom(r => { foreach (var (k, v) in changed) r.Properties[k] = v; }, changed);
    }

    public void RaiseEvent(byte code, object? content)
    {
        if (content is not (null or int or string))
        {
            // Same as the network client: only none, an int or a text travel.
            _engine.Log.Write($"room event {code} dropped: content must be none, an int or a text");
            return;
        }
        lock (_hub.Gate)
        {
            if (_room is null) return;
            var e = new RoomEvent(code, content, _actor);
            foreach (var (_, client) in _room.Members)
                if (client != this) client.Deliver(t => t.OnEvent(e));
        }
    }

    /// <summary>While paused, the connection lives <see cref="BackgroundTimeout"/> seconds of real time, then drops.</summary>
    public void SetPaused(bool paused)
    {
        lock (_hub.Gate)
        {
            // Stopping first means a second pause restarts the full countdown instead of leaving
            // two timers running.
            StopPauseTimer();
            if (!paused || _state == RoomClientState.Disconnected) return;
            // A negative time-out counts as 0, so -5 drops the connection at once, while the
            // default 60 waits a minute.
            var due = TimeSpan.FromSeconds(Math.Max(0, BackgroundTimeout));
            // Fires once, on a thread-pool thread; DisconnectWith takes the hub lock itself, and
            // Deliver brings the callback to the main thread.
            _pauseTimer = new Timer(_ => DisconnectWith("BackgroundTimeout"), null, due, Timeout.InfiniteTimeSpan);
        }
    }

    private void StopPauseTimer()
    {
        _pauseTimer?.Dispose();
        _pauseTimer = null;
    }

    // ----- internals (hub lock held) -----

    private bool IsConnectedUnlocked() => _state is not (RoomClientState.Disconnected or RoomClientState.Connecting);

    /// <summary>
    /// Gives an empty error exactly when the client may enter a room: connected and not already in
    /// one.
    /// </summary>
    private bool CanJoinUnlocked(out string error)
    {
        error = !IsConnectedUnlocked() ? "Not connected" : _room is not null ? "Already in a room" : "";
        return error.Length == 0;
    }

    /// <summary>
    /// Seats the client; the caller has already checked that it is in no room and that a place is
    /// free.
    /// </summary>
    private void EnterUnlocked(InProcessRoomHub.HubRoom room)
    {
        _actor = room.NextActor++;
        var joined = new RoomPlayer(_actor, NickName ?? "");
        // The first to enter becomes master, which for a new room is its creator.
        if (room.Members.Count == 0) room.MasterActor = _actor;
        foreach (var (_, other) in room.Members) other.Deliver(t => t.OnPlayerEnteredRoom(joined));
        room.Members.Add((_actor, this));
        // Set before LobbyChanged, so InLobbyUnlocked is false and this client gets no lobby list
        // for its own join.
        _room = room;
        _state = RoomClientState.InRoom;
        Deliver(t => t.OnJoinedRoom());
        _hub.LobbyChanged(Version);
    }

    /// <summary>
    /// Needs _room to be set. Removes the client, then either drops the empty room or informs those
    /// who stay.
    /// </summary>
    private void ExitUnlocked()
    {
        var room = _room!;
        room.Members.RemoveAll(m => m.Client == this);
        // Captures the actor number before it is reset to 0; the master test below depends on it.
        var left = new RoomPlayer(_actor, NickName ?? "");
        _room = null;
        _actor = 0;
        if (room.Members.Count == 0)
            _hub.Drop(room);
        else
        {
            foreach (var (_, other) in room.Members) other.Deliver(t => t.OnPlayerLeftRoom(left));
            if (room.MasterActor == left.ActorNumber)
            {
                // The lowest remaining number takes over: if master 1 leaves actors 2 and 3, both
                // hear OnPlayerLeftRoom for 1 and then OnMasterClientSwitched to 2.
                var next = room.Members.OrderBy(m => m.Actor).First();
                room.MasterActor = next.Actor;
                var master = new RoomPlayer(next.Actor, next.Client.NickName ?? "");
                foreach (var (_, other) in room.Members) other.Deliver(t => t.OnMasterClientSwitched(master));
            }
        }
        _hub.LobbyChanged(Version);
    }

    /// <summary>
    /// Runs the change under the hub lock, or does nothing outside a room. With changed properties,
    /// all members hear of them, this client included.
    /// </summary>
    private void ChangeRoom(Action<InProcessRoomHub.HubRoom> change, Dictionary<string, object>? changedProperties)
    {
        lock (_hub.Gate)
        {
            if (_room is null) return;
            change(_room);
            if (changedProperties is not null)
                foreach (var (_, client) in _room.Members) client.Deliver(t => t.OnRoomPropertiesUpdate(changedProperties));
            _hub.LobbyChanged(Version);
        }
    }

    /// <summary>Runs a callback on every target, on this client's main thread at its next frame.</summary>
    internal void Deliver(Action<IRoomCallbacks> callback) =>
        _engine.Dispatcher.Post(() =>
        {
            IRoomCallbacks[] targets;
            // Copied when the callback runs, not when it is posted: a target added in between
            // still hears it, and targets may register or unregister during the loop.
            lock (_targets) targets = [.. _targets];
            foreach (var t in targets) callback(t);
        });
}
