/*
 * Drives one client's lobby and room membership over a SignalR hub and keeps a local copy of the
 * room, its players and the room list. Joins and leaves check State, move it to a transitional
 * value and queue a hub call whose answer settles it. Room messages pushed by the server pass
 * through InRoomMessage, which applies them, holds them for a pending join or drops them. Events
 * can also travel over a WebSocket that is requested after each connect and guarded by a
 * generation count. Results reach the registered targets through Each.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Engine;
using Tessaro.Game.Platform.Hubs;
using P = Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// The room service over the game server's rooms hub, through the shared <see cref="HubConnector"/>. Every
/// state change and every callback is applied on the main thread, so game code never sees a half-updated
/// room. Operations go out one at a time in call order, which keeps this client's events in order and behind
/// its own joins and leaves. A lost connection is reported (rooms do not survive it); the session reconnects.
/// </summary>
public sealed class SignalRRoomService : IRoomService, IAsyncDisposable
{
    private readonly HubConnector _hub;
    private readonly MainThreadDispatcher _main;
    private readonly DebugLog _log;
    private readonly List<IRoomCallbacks> _targets = [];
    /// <summary>
    /// Newest line per room name, removed rooms included. LobbyRooms is the filtered view of it, so
    /// a change here shows only after RefreshListing.
    /// </summary>
    private readonly Dictionary<string, P.RoomInfo> _lobby = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in actor number order: Entered sorts the snapshot and PlayerJoined sorts again after
    /// adding.
    /// </summary>
    private readonly List<RoomPlayer> _players = [];
    /// <summary>
    /// Also identifies the current pause: a timeout that was already posted compares its own source
    /// with this field before it disconnects.
    /// </summary>
    private CancellationTokenSource? _pauseTimer;
    /// <summary>
    /// Set by JoinLobby and kept across rooms; LeaveRoom reads it to go back to the lobby.
    /// </summary>
    private bool _lobbyWanted;
    /// <summary>
    /// True while the lobby answer is awaited. State stays ConnectedToMaster in that time, so this
    /// flag is what stops a second request and lets list updates in.
    /// </summary>
    private bool _lobbyJoining;
    private int _masterActor;
    /// <summary>
    /// The state the latest join started from. The list handler reads it to keep merging updates
    /// during a join begun in the lobby.
    /// </summary>
    private RoomClientState _joinFrom;
    /// <summary>
    /// Messages held while State is Joining. Entered replays them after a successful join; a failed
    /// join or ClearRoom drops them.
    /// </summary>
    private readonly List<Action> _early = [];
    private readonly RealtimeClientSettings _settings;
    private string? _token;

    /// <summary>The event channel once open; read by the hub's call queue, which sends every event in call order.</summary>
    private volatile RoomEventChannel? _events;

    /// <summary>Counts hub connections, so a channel that opens after its connection was replaced is not taken.</summary>
    private int _eventsGeneration;
    // An offline match raises its events every turn: each kind is reported once until the next room.
    private readonly HashSet<byte> _droppedReported = [];

    public SignalRRoomService(RealtimeClientSettings settings, MainThreadDispatcher mainThread, DebugLog log)
    {
        _main = mainThread;
        _log = log;
        _settings = settings;
        _hub = new HubConnector("room service", settings, P.RealtimePaths.RoomsHub, mainThread, log);
        Listen();
        _hub.Connected += () =>
        {
            OpenEvents();
            // A Disconnect during the attempt has already moved State to Disconnecting, which must
            // not be turned back into a ready state.
            if (State != RoomClientState.Connecting) return;
            State = RoomClientState.ConnectedToMaster;
            Each(t => t.OnConnectedToMaster());
        };
        _hub.Disconnected += cause =>
        {
            CloseEvents();
            // Must run before the callbacks: it sets State to Disconnected, so a target may call
            // Connect from OnDisconnected without being ignored.
            ClearAll();
            Each(t => t.OnDisconnected(cause));
        };
    }

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => State == RoomClientState.InLobby;
    public bool InRoom => State == RoomClientState.InRoom;
    public string? NickName { get; private set; }
    public int LocalActorNumber { get; private set; }
    /// <summary>
    /// The InRoom test matters because ClearRoom sets both numbers to 0, and 0 == 0 would otherwise
    /// make a client without a room its master.
    /// </summary>
    public bool IsMasterClient => InRoom && _masterActor == LocalActorNumber;
    /// <summary>
    /// Replaced as a whole on each change, so a reference taken earlier keeps its old values. While
    /// Leaving it still holds the room, until the answer arrives.
    /// </summary>
    public RoomInfo? CurrentRoom { get; private set; }
    /// <summary>
    /// A new array per read: safe to loop over while players come and go, but a kept copy goes
    /// stale.
    /// </summary>
    public IReadOnlyList<RoomPlayer> Players => _players.ToArray();
    /// <summary>
    /// Null when no known player has the master's number, as when the list is empty.
    /// </summary>
    public RoomPlayer? MasterClient => _players.FirstOrDefault(p => p.ActorNumber == _masterActor);
    public IReadOnlyList<RoomListing> LobbyRooms { get; private set; } = [];

    /// <summary>Whether events now travel on the room-event channel rather than as hub messages.</summary>
    public bool EventsOnChannel => _events is { IsOpen: true };

    /// <summary>Seconds the connection survives while the app is paused; 60 until the game sets it.</summary>
    public float BackgroundTimeout { get; set; } = 60f;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    public void Connect(string playerId, string token, string gameVersion)
    {
        if (State != RoomClientState.Disconnected)
        {
            _log.Write("room service: connect ignored, already " + State);
            return;
        }
        // Set before the hub starts, since the Connected handler moves on only from Connecting.
        State = RoomClientState.Connecting;
        NickName = playerId;
        _token = token;
        // Both values are escaped so they cannot break the query apart: a player id "a&b" travels
        // as "a%26b".
        var query = P.RealtimePaths.GameVersionQuery + "=" + Uri.EscapeDataString(gameVersion) + "&" + P.RealtimePaths.UserIdQuery + "=" + Uri.EscapeDataString(playerId);
        _hub.Connect(query, () => Task.FromResult<string?>(token));
    }

    public void JoinLobby()
    {
        // Noted before the checks, so a call made inside a room is logged as ignored yet still
        // takes effect after LeaveRoom.
        _lobbyWanted = true;
        if (State == RoomClientState.InLobby || _lobbyJoining) return;
        if (State != RoomClientState.ConnectedToMaster)
        {
            _log.Write("room service: join lobby ignored while " + State);
            return;
        }
        _lobbyJoining = true;
        // Cleared when the request is made, not when it is answered: updates that overtake the
        // answer are merged in between and must survive.
        _lobby.Clear();
        _hub.Call(c => c.InvokeAsync<P.RoomInfo[]>(P.RoomHubMethods.JoinLobby), list =>
        {
            _lobbyJoining = false;
            foreach (var info in list) Merge(info);
            // A join started while the answer was on its way has set State to Joining, and that
            // must not be overwritten.
            if (State == RoomClientState.ConnectedToMaster) State = RoomClientState.InLobby;
            RefreshListing();
            Each(t => t.OnJoinedLobby());
            Each(t => t.OnRoomListUpdate(LobbyRooms));
        }, _ => _lobbyJoining = false);
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0)
    {
        // The first check to fail supplies the reason. Inside a room that is "Already in a room;
        // leave it first", and the properties are not looked at. State stays as it was and the
        // server is not asked.
        if (!ReadyToJoin(out var why) || !TryConvert(expectedProperties, out var expected, out why))
        {
            _main.Post(() => Each(t => t.OnJoinRandomFailed(RoomErrorCodes.InvalidOperation, why)));
            return;
        }
        // Taken before State changes. The answer handlers use this local to go back on failure,
        // while _joinFrom tells the list handler the same thing during the wait.
        var back = State;
        _joinFrom = back;
        State = RoomClientState.Joining;
        _hub.Call(c => c.InvokeAsync<P.RoomOperationResult>(P.RoomHubMethods.JoinRandomRoom, new P.JoinRandomRoomRequest(expected, expectedMaxPlayers)),
            r => Entered(r, back, created: false, (code, msg) => Each(t => t.OnJoinRandomFailed(code, msg))),
            msg => Failed(back, () => Each(t => t.OnJoinRandomFailed(RoomErrorCodes.ServerError, msg))));
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        // Properties are converted before State changes, so one unsupported value fails the call
        // without leaving the client in Joining.
        if (!ReadyToJoin(out var why) || !TryConvert(options.CustomProperties, out var props, out why))
        {
            _main.Post(() => Each(t => t.OnCreateRoomFailed(RoomErrorCodes.InvalidOperation, why)));
            return;
        }
        var back = State;
        _joinFrom = back;
        State = RoomClientState.Joining;
        // Built now from copies, so changes the caller makes to options afterwards do not reach
        // the queued call.
        var request = new P.CreateRoomRequest(name, options.MaxPlayers, props, options.LobbyProperties.ToArray(), options.IsOpen, options.IsVisible);
        _hub.Call(c => c.InvokeAsync<P.RoomOperationResult>(P.RoomHubMethods.CreateRoom, request),
            r => Entered(r, back, created: true, (code, msg) => Each(t => t.OnCreateRoomFailed(code, msg))),
            msg => Failed(back, () => Each(t => t.OnCreateRoomFailed(RoomErrorCodes.ServerError, msg))));
    }

    /// <summary>
    /// Takes the same path as the other joins: Joining while the call is out, then Entered for an
    /// answer, even a refusal, or Failed when the call itself fails.
    /// </summary>
    public void JoinRoom(string name)
    {
        if (!ReadyToJoin(out var why))
        {
            _main.Post(() => Each(t => t.OnJoinRoomFailed(RoomErrorCodes.InvalidOperation, why)));
            return;
        }
        var back = State;
        _joinFrom = back;
        State = RoomClientState.Joining;
        _hub.Call(c => c.InvokeAsync<P.RoomOperationResult>(P.RoomHubMethods.JoinRoom, name),
            r => Entered(r, back, created: false, (code, msg) => Each(t => t.OnJoinRoomFailed(code, msg))),
            msg => Failed(back, () => Each(t => t.OnJoinRoomFailed(RoomErrorCodes.ServerError, msg))));
    }

    public void LeaveRoom()
    {
        if (State != RoomClientState.InRoom)
        {
            _log.Write("room service: leave ignored while " + State);
            return;
        }
        // From here until the answer, InRoomMessage drops room messages, as State is neither
        // Joining nor InRoom.
        State = RoomClientState.Leaving;
        _hub.Call(c => c.InvokeAsync<bool>(P.RoomHubMethods.LeaveRoom), _ =>
        {
            // The room is cleared and State made ready before the callbacks, so a target may start
            // the next join from OnLeftRoom.
            ClearRoom();
            State = RoomClientState.ConnectedToMaster;
            Each(t => t.OnLeftRoom());
            Each(t => t.OnConnectedToMaster());
            // Comes after the callbacks. If a target has already asked for the lobby,
            // _lobbyJoining makes this a no-op; if it began a join, the request is only logged.
            if (_lobbyWanted) JoinLobby();
        }, _ => { });
    }

    public void Disconnect() => DisconnectWith("DisconnectByClientLogic");

    public void SetRoomOpen(bool open) => SetFlags(new P.RoomFlagsRequest(open, null));

    public void SetRoomVisible(bool visible) => SetFlags(new P.RoomFlagsRequest(null, visible));

    /// <summary>
    /// Sends the change without touching CurrentRoom, which takes new properties from the
    /// RoomPropertiesChanged handler.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!InRoom)
        {
            _log.Write("room service: properties not set, not in a room");
            return;
        }
        if (!TryConvert(properties, out var props, out var why))
        {
            _log.Write("room service: properties not set: " + why);
            return;
        }
        var request = props!.ToDictionary(p => p.Key, p => (P.RoomPropertyValue?)p.Value, StringComparer.Ordinal);
        _hub.Call(c => c.InvokeAsync<P.RoomOperationResult>(P.RoomHubMethods.SetCustomProperties, request), Report, _ => { });
    }

    public void RaiseEvent(byte code, object? content)
    {
        if (!InRoom)
        {
            // Add returns true only for a code not yet in the set, so code 7 raised three times
            // outside a room logs one line. Entered empties the set.
            if (_droppedReported.Add(code)) _log.Write($"room service: event {code} dropped, not in a room (reported once)");
            return;
        }
        // Content is fixed here at call time, but the route is chosen when the queue reaches the
        // send and reads _events then.
        P.RaiseEventRequest request;
        // An int 5 becomes kind Int with value 5 and no text. Other types, such as a long, are
        // logged and dropped, even if the number would fit an int.
        switch (content)
        {
            case null: request = new(code, P.RoomEventKind.None, 0, null); break;
            case int i: request = new(code, P.RoomEventKind.Int, i, null); break;
            case string s: request = new(code, P.RoomEventKind.Text, 0, s); break;
            default:
                _log.Write($"room service: event {code} dropped, content must be nothing, an int or a text, not {content.GetType().Name}");
                return;
        }
        // Through the hub's queue either way, so events stay in call order with joins and leaves.
        _hub.Send(c => _events is { IsOpen: true } channel
            ? channel.SendAsync(P.RoomEventFrame.Event(request.Code, request.Kind, request.IntValue, request.Text))
            : c.SendAsync(P.RoomHubMethods.RaiseEvent, request), _ => { });
    }

    public void SetPaused(bool paused)
    {
        // Runs for pause and resume alike: a second pause restarts the countdown, and a resume
        // simply ends it.
        _pauseTimer?.Cancel();
        _pauseTimer = null;
        if (!paused || State == RoomClientState.Disconnected) return;
        var cts = new CancellationTokenSource();
        _pauseTimer = cts;
        // Task.Delay rejects most negative spans and treats minus one millisecond as endless, so a
        // negative setting is raised to 0 and the disconnect is posted at once.
        var delay = TimeSpan.FromSeconds(Math.Max(0, BackgroundTimeout));
        _ = Task.Delay(delay, cts.Token).ContinueWith(t =>
        {
            // Cancelling cannot recall work already posted. If the delay ends just before the game
            // resumes, _pauseTimer is null or a newer source by the time this runs, and the
            // connection stays.
            if (!t.IsCanceled) _main.Post(() => { if (_pauseTimer == cts) DisconnectWith("BackgroundTimeout"); });
        }, TaskScheduler.Default);
    }

    public async ValueTask DisposeAsync()
    {
        _pauseTimer?.Cancel();
        // Also raises the generation, so a channel still being opened no longer passes the check
        // in OpenEventsAsync.
        CloseEvents();
        await _hub.DisposeAsync();
    }

    // ----- event channel -----

    /// <summary>Events move to the event channel once it is open; until then, or on a server without one, they use the hub.</summary>
    private void OpenEvents()
    {
        // Has to come before the generation is read. With the count at 3 this makes it 4 and 4 is
        // captured; read earlier, the new channel would count as outdated from the start.
        CloseEvents();
        // Captured because a later Connect may replace _token while the offer is awaited.
        var token = _token;
        var generation = _eventsGeneration;
        // A server of before the event listener only knows OpenEventChannel: the channel is then on its own address.
        _hub.Call(c => c.InvokeAsync<P.EventChannelOffer>(P.RoomHubMethods.OfferEventChannel), offer => _ = OpenEventsAsync(offer, token, generation),
            unknown => _hub.Call(c => c.InvokeAsync<string>(P.RoomHubMethods.OpenEventChannel), ticket => _ = OpenEventsAsync(new P.EventChannelOffer(ticket, 0), token, generation),
                why => _log.Write("room service: no event channel, events go through the hub: " + why)));
    }

    private async Task OpenEventsAsync(P.EventChannelOffer offer, string? token, int generation)
    {
        RoomEventChannel channel;
        try
        {
            // The close callback only logs. _events may keep the closed channel, but RaiseEvent
            // tests IsOpen on each send and falls back to the hub.
            channel = await RoomEventChannel.OpenAsync(_settings.ServerAddress, offer, token,
                (from, frame) => _main.Post(() => OnEventFrame(from, frame)),
                why => _main.Post(() => _log.Write("room service: event channel closed: " + why)));
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException)
        {
            _main.Post(() => _log.Write("room service: event channel not opened, events go through the hub: " + e.Message));
            return;
        }
        _main.Post(() =>
        {
            // Checked in the posted action because a reconnect may have happened while the socket
            // opened: a channel started under generation 4 is disposed if the count is now 5.
            // Nothing else holds a rejected channel, so it must be disposed here.
            if (_hub.IsConnected && _events is null && generation == _eventsGeneration) _events = channel;
            else _ = channel.DisposeAsync();
        });
    }

    /// <summary>Taken from the moment the channel opens: the server sends on it before our switch is made.</summary>
    private void OnEventFrame(RoomEventChannel channel, P.RoomEventFrame frame)
    {
        // Frames posted before the channel was closed may still be queued; without this test they
        // could be delivered into a room joined later.
        if (channel.Dismissed) return;
        if (frame.Type == P.RoomEventFrame.RefusedType) _log.Write("room service refused: " + frame.Text);
        else if (frame.Type == P.RoomEventFrame.EventType) InRoomMessage(() => Deliver(frame.ToEvent()));
    }

    private void CloseEvents()
    {
        // Raised even when no channel is held, since one may still be opening and must then be
        // refused.
        _eventsGeneration++;
        var channel = _events;
        // Cleared before disposal, so sends that run later find null and use the hub.
        _events = null;
        if (channel is not null) _ = channel.DisposeAsync();
    }

    // ----- connection -----

    private void DisconnectWith(string cause)
    {
        // Works from any other state, Connecting and Joining included. State reaches Disconnected
        // only through the hub's Disconnected handler.
        if (State is RoomClientState.Disconnected or RoomClientState.Disconnecting) return;
        State = RoomClientState.Disconnecting;
        _hub.Disconnect(cause);
    }

    private void Listen()
    {
        // Events come here until the channel is open (or after it broke, or from a server without one); once it is
        // open the server puts every event of the room on it, so the two never interleave.
        _hub.On<P.RoomEvent>(P.RoomClientMethods.Event, e => InRoomMessage(() => Deliver(e)));
        _hub.On<P.RoomPlayerInfo>(P.RoomClientMethods.PlayerJoined, p => InRoomMessage(() =>
        {
            // The snapshot may already hold this player. If actor 3 joins just before our answer,
            // both the snapshot and the held message name 3, and the second must not add or
            // announce it again.
            if (_players.Any(x => x.ActorNumber == p.ActorNumber)) return;
            var player = new RoomPlayer(p.ActorNumber, p.NickName);
            _players.Add(player);
            _players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            RefreshRoomCount();
            Each(t => t.OnPlayerEnteredRoom(player));
        }));
        _hub.On<P.RoomPlayerInfo>(P.RoomClientMethods.PlayerLeft, p => InRoomMessage(() =>
        {
            var player = _players.FirstOrDefault(x => x.ActorNumber == p.ActorNumber);
            // A held message may name someone the snapshot no longer contains, so there is nothing
            // to remove or report.
            if (player is null) return;
            // Removed and counted before the callback, so targets see the room without the player
            // they are handed.
            _players.Remove(player);
            RefreshRoomCount();
            Each(t => t.OnPlayerLeftRoom(player));
        }));
        _hub.On<P.MasterClientChange>(P.RoomClientMethods.MasterClientSwitched, m => InRoomMessage(() =>
        {
            if (m.MasterActorNumber == _masterActor) return;
            // Stored even if that player is not known yet; the callback is then skipped, but
            // MasterClient finds the player once added.
            _masterActor = m.MasterActorNumber;
            if (MasterClient is { } master) Each(t => t.OnMasterClientSwitched(master));
        }));
        _hub.On<P.RoomPropertiesUpdate>(P.RoomClientMethods.RoomPropertiesChanged, u => InRoomMessage(() =>
        {
            if (CurrentRoom is null) return;
            var now = ToObjects(u.CustomProperties);
            // Collects keys that are new or have another value, compared by value. With map 1 and
            // mode "a" before, and map 2 and mode "a" now, it holds only map 2. A change of flags
            // alone leaves it empty and raises no callback.
            var changed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, v) in now)
                if (!CurrentRoom.CustomProperties.TryGetValue(k, out var old) || !Equals(old, v)) changed[k] = v;
            CurrentRoom = CurrentRoom with { IsOpen = u.IsOpen, IsVisible = u.IsVisible, CustomProperties = now };
            if (changed.Count > 0) Each(t => t.OnRoomPropertiesUpdate(changed));
        }));
        _hub.On<P.RoomInfo[]>(P.RoomClientMethods.RoomListUpdated, list =>
        {
            // Also while the lobby answer is on its way (an update may overtake it), and while a join from
            // the lobby is under way, in case it fails. Revisions keep the newest line per room.
            if (!InLobby && !_lobbyJoining && !(State == RoomClientState.Joining && _joinFrom == RoomClientState.InLobby)) return;
            var any = false;
            // The |= operator still calls Merge when any is already true; a short-circuiting ||
            // would skip the remaining rooms.
            foreach (var info in list) any |= Merge(info);
            if (!any) return;
            RefreshListing();
            // During a pending lobby or room join the listing is refreshed silently.
            if (InLobby) Each(t => t.OnRoomListUpdate(LobbyRooms));
        });
        _hub.On<string>(P.RoomClientMethods.Refused, reason => _log.Write("room service refused: " + reason));
    }

    /// <summary>
    /// Shared by the hub and the channel, so targets get the same RoomEvent by either route. A kind
    /// other than Int or Text gives null content.
    /// </summary>
    private void Deliver(P.RoomEvent e)
    {
        object? content = e.Kind switch { P.RoomEventKind.Int => e.IntValue, P.RoomEventKind.Text => e.Text, _ => null };
        var evt = new RoomEvent((byte)e.Code, content, e.SenderActorNumber);
        Each(t => t.OnEvent(evt));
    }

    /// <summary>
    /// Room messages that overtake the answer to our own join (someone joined or raised an event just
    /// after us) wait until the room is entered, then apply on top of the snapshot.
    /// </summary>
    private void InRoomMessage(Action apply)
    {
        if (State == RoomClientState.Joining) _early.Add(apply);
        else if (State == RoomClientState.InRoom) apply();
    }

    // ----- rooms -----

    private bool ReadyToJoin(out string why)
    {
        // An empty reason means ready. Connecting, Leaving and Disconnecting all fall under the
        // last text.
        why = State switch
        {
            RoomClientState.ConnectedToMaster or RoomClientState.InLobby => "",
            RoomClientState.InRoom => "Already in a room; leave it first",
            RoomClientState.Joining => "Already joining a room",
            _ => "Not connected to the room service",
        };
        return why.Length == 0;
    }

    private void Entered(P.RoomOperationResult r, RoomClientState back, bool created, Action<short, string> fail)
    {
        // Taken out and cleared before any callback, because a target may start another join from
        // one, and messages held for that join must not be lost.
        var early = _early.ToArray();
        _early.Clear();
        if (!r.Ok || r.Room is null)
        {
            // Restored before fail runs, so a target can call CreateRoom straight from
            // OnJoinRandomFailed. If State is no longer Joining, for instance after a Disconnect,
            // it is left alone.
            if (State == RoomClientState.Joining) State = back;
            fail(MapError(r.ErrorCode), r.Message ?? "Operation failed");
            return;
        }
        var room = r.Room;
        LocalActorNumber = room.LocalActorNumber;
        _masterActor = room.MasterActorNumber;
        _players.Clear();
        _players.AddRange(room.Players.OrderBy(p => p.ActorNumber).Select(p => new RoomPlayer(p.ActorNumber, p.NickName) { IsLocal = p.ActorNumber == room.LocalActorNumber }));
        CurrentRoom = new RoomInfo(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, ToObjects(room.CustomProperties), room.LobbyProperties)
        {
            PlayerCount = _players.Count,
        };
        // Being in a room takes the client out of the lobby; it comes back after leaving.
        _lobby.Clear();
        LobbyRooms = [];
        // Set once the snapshot is complete and before the callbacks, so targets can read the room
        // and raise events from OnJoinedRoom.
        State = RoomClientState.InRoom;
        _droppedReported.Clear();
        // The creator gets both callbacks, OnCreatedRoom first.
        if (created) Each(t => t.OnCreatedRoom());
        Each(t => t.OnJoinedRoom());
        // Replayed after OnJoinedRoom, in arrival order. State is tested each time because a
        // callback may have left the room or disconnected.
        foreach (var apply in early)
            if (State == RoomClientState.InRoom) apply();
    }

    /// <summary>
    /// For a call that brought no answer at all; a refusal by the server goes through Entered
    /// instead.
    /// </summary>
    private void Failed(RoomClientState back, Action callback)
    {
        _early.Clear();
        if (State == RoomClientState.Joining) State = back;
        callback();
    }

    /// <summary>
    /// One of the two flags is null in each request. CurrentRoom is not changed here but by the
    /// RoomPropertiesChanged handler.
    /// </summary>
    private void SetFlags(P.RoomFlagsRequest request)
    {
        if (!InRoom)
        {
            _log.Write("room service: flags not set, not in a room");
            return;
        }
        _hub.Call(c => c.InvokeAsync<P.RoomOperationResult>(P.RoomHubMethods.SetRoomFlags, request), Report, _ => { });
    }

    private void Report(P.RoomOperationResult r)
    {
        if (!r.Ok) _log.Write("room service: " + r.Message);
    }

    private void RefreshRoomCount()
    {
        if (CurrentRoom is not null) CurrentRoom = CurrentRoom with { PlayerCount = _players.Count };
    }

    /// <summary>
    /// Leaves State alone; the caller sets it afterwards, before any callback.
    /// </summary>
    private void ClearRoom()
    {
        _early.Clear();
        CurrentRoom = null;
        LocalActorNumber = 0;
        _masterActor = 0;
        _players.Clear();
    }

    private void ClearAll()
    {
        ClearRoom();
        _lobby.Clear();
        LobbyRooms = [];
        _lobbyJoining = false;
        // Dropped with the connection, so a pause timeout from this one cannot end the next.
        _pauseTimer?.Cancel();
        _pauseTimer = null;
        State = RoomClientState.Disconnected;
    }

    // ----- lobby list -----

    /// <summary>Keeps the newest word on each room; a removed room stays as a marker so an older line cannot bring it back.</summary>
    private bool Merge(P.RoomInfo info)
    {
        // An equal revision counts as old. With revision 5 stored, 4 and 5 are refused and 6
        // replaces it; the result tells the caller whether to refresh.
        if (_lobby.TryGetValue(info.Name, out var have) && have.Revision >= info.Revision) return false;
        _lobby[info.Name] = info;
        return true;
    }

    /// <summary>
    /// Builds a new array each time, so a list already given to a target does not change under it.
    /// </summary>
    private void RefreshListing() =>
        LobbyRooms = _lobby.Values.Where(r => !r.Removed)
            .OrderBy(r => r.Name, StringComparer.Ordinal)
            .Select(r => new RoomListing(r.Name, r.PlayerCount, r.MaxPlayers, ToObjects(r.LobbyProperties)))
            .ToArray();

    // ----- helpers -----

    private void Each(Action<IRoomCallbacks> call)
    {
        // Loops over a copy, so callbacks may add or remove targets; one removed midway still gets
        // the current call. An exception is logged and the remaining targets are still called.
        foreach (var t in _targets.ToArray())
        {
            try { call(t); }
            catch (Exception e) { _log.Write($"room callback {t.GetType().Name} failed: {e}"); }
        }
    }

    /// <summary>
    /// Null properties convert to an empty result. The first value that is neither int nor string,
    /// null included, fails the whole set and names its key.
    /// </summary>
    private static bool TryConvert(IReadOnlyDictionary<string, object>? props, out Dictionary<string, P.RoomPropertyValue>? result, out string why)
    {
        result = new Dictionary<string, P.RoomPropertyValue>(StringComparer.Ordinal);
        why = "";
        foreach (var (k, v) in props ?? new Dictionary<string, object>())
        {
            switch (v)
            {
                case int i: result[k] = P.RoomPropertyValue.Of(i); break;
                case string s: result[k] = P.RoomPropertyValue.Of(s); break;
                default:
                    why = $"Property \"{k}\" must be an int or a text";
                    result = null;
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A stored int wins, 0 included, because the pattern tests for presence rather than value;
    /// otherwise the text is used, or "" when there is none.
    /// </summary>
    private static Dictionary<string, object> ToObjects(Dictionary<string, P.RoomPropertyValue> props) =>
        props.ToDictionary(p => p.Key, p => p.Value.Int is { } i ? (object)i : p.Value.Text ?? "", StringComparer.Ordinal);

    /// <summary>
    /// Turns the server's codes into those the game's callbacks use; any code not listed becomes
    /// InvalidOperation.
    /// </summary>
    private static short MapError(int code) => code switch
    {
        P.RoomErrorCodes.RoomNameTaken => RoomErrorCodes.GameIdAlreadyExists,
        P.RoomErrorCodes.RoomDoesNotExist => RoomErrorCodes.GameDoesNotExist,
        P.RoomErrorCodes.RoomClosed => RoomErrorCodes.GameClosed,
        P.RoomErrorCodes.RoomFull => RoomErrorCodes.GameFull,
        P.RoomErrorCodes.NoRandomMatch => RoomErrorCodes.NoMatchFound,
        _ => RoomErrorCodes.InvalidOperation,
    };

}
