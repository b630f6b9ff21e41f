/*
 * Holds the rooms of this process in memory and carries out what members do to them, from creating
 * and joining to finding who an event goes to. Such an operation takes the member's gate, then
 * works on the room under that room's lock. Nothing is sent from here: what clients must be told
 * is gathered in the RoomChange the caller passes. Create and both joins enter the member through
 * AddMember, SetFlags and SetProperties share Change, and whatever alters a room ends in
 * AnnounceToLobby. An emptied room is first marked Gone and only then taken out of its map.
 */
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// All rooms, kept apart per game version. Lock order: member gate, then registry, then room;
/// a room's lock is never held while taking the registry's.
/// </summary>
internal sealed class RoomRegistry(RealtimeOptions options, RoomRules rules)
{
    /// <summary>
    /// Guards the maps, _sequence and _roomCount. _revision is moved while a room's lock is held,
    /// where this lock must not be taken, hence the Interlocked calls on it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Dictionary<string, Room>> _byVersion = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised for each new room, so a higher number means a later creation: List shows the highest
    /// first, JoinRandom tries the lowest first.
    /// </summary>
    private long _sequence;
    private long _revision;
    /// <summary>
    /// Counts the map entries of all versions together, including a room that is Gone but not yet
    /// removed, so it must change in the same lock as the maps.
    /// </summary>
    private int _roomCount;

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    public int RoomCount { get { lock (_gate) return _roomCount; } }

    /// <summary>
    /// Copies the rooms under the registry lock, then reads them one by one under their own. A room
    /// may change between the two steps, so Listed is asked only under its lock. With a cap of 50
    /// and 80 listed rooms, the 50 newest are returned.
    /// </summary>
    public RoomInfo[] List(string version)
    {
        Room[] rooms;
        lock (_gate)
        {
            if (!_byVersion.TryGetValue(version, out var map)) return [];
            rooms = map.Values.ToArray();
        }
        var list = new List<RoomInfo>();
        foreach (var room in rooms.OrderByDescending(r => r.Sequence))
        {
            lock (room.Gate)
                if (room.Listed) list.Add(room.Info(Interlocked.Read(ref _revision)));
            if (list.Count >= options.MaxListedRooms) break;
        }
        return list.ToArray();
    }

    /// <summary>The live room of that name the player is in now (its instance and member count), or null.</summary>
    public (string Instance, int Members, bool Refereed)? Membership(string roomName, string playerId)
    {
        List<Room> named = [];
        lock (_gate)
            foreach (var map in _byVersion.Values)
                if (map.TryGetValue(roomName, out var room)) named.Add(room);
        foreach (var room in named)
            lock (room.Gate)
                if (!room.Gone && room.Members.Any(m => m.PlayerId == playerId)) return (room.Instance, room.Members.Count, Referee.MatchingKey.Names(room.CustomProperties.GetValueOrDefault("m")?.Text));
        return null;
    }

    public RoomOperationResult Create(RoomMember m, CreateRoomRequest? req, RoomChange change)
    {
        if (req is null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Missing room options");
        var invalid = rules.ValidateCreate(req);
        if (invalid is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid);
        lock (m.Gate)
        {
            if (m.Room is not null) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyInRoom, "Already in a room; leave it first");
            Room room;
            lock (_gate)
            {
                if (_roomCount >= options.MaxRooms) return RoomOperationResult.Fail(RoomErrorCodes.TooManyRooms, "The service has too many rooms; try again later");
                var map = MapOf(m.Version);
                // A generated name stays unique because the registry lock is held from the choice
                // until the room is in the map.
                var name = string.IsNullOrEmpty(req.Name) ? NewName(map) : req.Name;
                if (map.TryGetValue(name, out var existing) && !existing.Gone)
                    return RoomOperationResult.Fail(RoomErrorCodes.RoomNameTaken, $"A room named \"{name}\" already exists");
                room = new Room(name, m.Version, ++_sequence, req.MaxPlayers)
                {
                    IsOpen = req.IsOpen,
                    IsVisible = req.IsVisible,
                    LobbyProperties = (req.LobbyProperties ?? []).Distinct(StringComparer.Ordinal).ToArray(),
                };
                // These writes need no room lock, as nobody else can reach the room before it is
                // put in the map.
                foreach (var (k, v) in req.CustomProperties ?? []) room.CustomProperties[k] = v;
                // A Gone room still in the map gives up its name and its entry, so the count stays
                // level: with 5 rooms, 5 - 1 + 1 = 5. Leave then finds another instance under the
                // name and does not subtract again.
                if (existing is not null) _roomCount--;
                map[name] = room;
                _roomCount++;
            }
            lock (room.Gate)
            {
                AddMember(room, m);
                var snapshot = room.Snapshot(m.ActorNumber);
                AnnounceToLobby(room, change);
                return RoomOperationResult.Success(snapshot);
            }
        }
    }

    public RoomOperationResult Join(RoomMember m, string? name, RoomChange change)
    {
        if (rules.ValidateJoinName(name) is { } invalid) return invalid;
        lock (m.Gate)
        {
            if (m.Room is not null) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyInRoom, "Already in a room; leave it first");
            Room? room;
            lock (_gate)
                room = _byVersion.TryGetValue(m.Version, out var map) && map.TryGetValue(name!, out var r) ? r : null;
            if (room is null) return RoomOperationResult.Fail(RoomErrorCodes.RoomDoesNotExist, "Room does not exist");
            lock (room.Gate)
            {
                // The lookup came before the room's lock, so the last member may have left in
                // between; joining now would strand the player in a room that is being dropped.
                if (room.Gone) return RoomOperationResult.Fail(RoomErrorCodes.RoomDoesNotExist, "Room does not exist");
                if (!room.IsOpen) return RoomOperationResult.Fail(RoomErrorCodes.RoomClosed, "Room is closed");
                if (room.IsFull) return RoomOperationResult.Fail(RoomErrorCodes.RoomFull, "Room is full");
                if (room.Members.Any(x => x.PlayerId == m.PlayerId)) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyMember, "This player is already in the room");
                return JoinLocked(room, m, change);
            }
        }
    }

    /// <summary>
    /// A missing request accepts any listed room with space, and a MaxPlayers of 0 any size. The
    /// size must match exactly: asking for 4 passes over a room made for 6. Older rooms are tried
    /// first.
    /// </summary>
    public RoomOperationResult JoinRandom(RoomMember m, JoinRandomRoomRequest? req, RoomChange change)
    {
        req ??= new JoinRandomRoomRequest(null);
        if (req.MaxPlayers < 0) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Maximum players cannot be negative");
        var invalid = rules.ValidateProperties(req.ExpectedProperties);
        if (invalid is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid);
        lock (m.Gate)
        {
            if (m.Room is not null) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyInRoom, "Already in a room; leave it first");
            Room[] candidates;
            lock (_gate)
                candidates = _byVersion.TryGetValue(m.Version, out var map) ? map.Values.ToArray() : [];
            Array.Sort(candidates, (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var room in candidates)
            {
                // The tests and the entry share one hold of the room's lock, so a place found free
                // cannot be taken before JoinLocked uses it.
                lock (room.Gate)
                {
                    if (!room.Listed || room.IsFull) continue;
                    if (req.MaxPlayers > 0 && room.MaxPlayers != req.MaxPlayers) continue;
                    if (!room.Matches(req.ExpectedProperties)) continue;
                    if (room.Members.Any(x => x.PlayerId == m.PlayerId)) continue;
                    return JoinLocked(room, m, change);
                }
            }
            return RoomOperationResult.Fail(RoomErrorCodes.NoRandomMatch, "No match found");
        }
    }

    /// <summary>Takes the member out of its room; false when it was in none. gone runs under the room's lock once it is out.</summary>
    public bool Leave(RoomMember m, RoomChange change, Action<Room>? gone = null)
    {
        Room? emptied = null;
        lock (m.Gate)
        {
            var room = m.Room;
            if (room is null) return false;
            lock (room.Gate)
            {
                var oldMaster = room.MasterActor;
                room.Members.Remove(m);
                room.MembersChanged();
                m.Room = null;
                gone?.Invoke(room);
                // Must be built before ActorNumber is reset, or the others would be told that
                // actor 0 left.
                var left = new RoomPlayerInfo(m.ActorNumber, m.PlayerId);
                m.ActorNumber = 0;
                change.Version = room.Version;
                if (room.Members.Count == 0)
                {
                    // Set under the room's lock, so a Join that has already looked this room up is
                    // refused when its turn comes. The map entry has to wait until this lock is
                    // released, because of the lock order.
                    room.Gone = true;
                    emptied = room;
                }
                else
                {
                    var others = room.ConnectionsExcept(null);
                    change.Notices.Add(new RoomNotice(others, RoomClientMethods.PlayerLeft, left));
                    if (room.MasterActor != oldMaster)
                        change.Notices.Add(new RoomNotice(others, RoomClientMethods.MasterClientSwitched, new MasterClientChange(room.MasterActor)));
                }
                AnnounceToLobby(room, change);
            }
        }
        if (emptied is not null)
        {
            lock (_gate)
            {
                // Create may have put a new room under this name since the locks were released;
                // removing by name alone would drop that one.
                if (_byVersion.TryGetValue(emptied.Version, out var map) && map.TryGetValue(emptied.Name, out var r) && ReferenceEquals(r, emptied))
                {
                    map.Remove(emptied.Name);
                    _roomCount--;
                    if (map.Count == 0) _byVersion.Remove(emptied.Version);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// A flag left null keeps its value, so a request with only IsOpen = false closes the room and
    /// leaves its visibility alone. The master check precedes both writes, so a refusal changes
    /// nothing.
    /// </summary>
    public RoomOperationResult SetFlags(RoomMember m, RoomFlagsRequest? req, RoomChange change)
    {
        if (req is null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Missing flags");
        return Change(m, change, room =>
        {
            // closing or hiding a room decides who may still come in: the master's call
            if (m.ActorNumber != room.MasterActor) return "Only the master client may open, close, show or hide the room";
            if (req.IsOpen is { } open) room.IsOpen = open;
            if (req.IsVisible is { } visible) room.IsVisible = visible;
            return null;
        });
    }

    /// <summary>Merges properties into the room; a null value removes the key.</summary>
    public RoomOperationResult SetProperties(RoomMember m, Dictionary<string, RoomPropertyValue?>? props, RoomChange change)
    {
        if (props is null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Missing properties");
        var set = props.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        var invalid = rules.ValidateSet(props, set);
        if (invalid is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid);
        return Change(m, change, room =>
        {
            // Counts the keys the room would end up with, before anything is written. With a limit
            // of 3 and a, b, c present, setting d alone is refused (4), while setting d and
            // removing a passes (3).
            var keys = room.CustomProperties.Keys.Union(set.Keys, StringComparer.Ordinal).Except(props.Where(p => p.Value is null).Select(p => p.Key), StringComparer.Ordinal);
            if (keys.Count() > options.MaxCustomProperties) return $"A room holds at most {options.MaxCustomProperties} custom properties";
            foreach (var (k, v) in props)
                if (v is null) room.CustomProperties.Remove(k);
                else room.CustomProperties[k] = v;
            return null;
        });
    }

    /// <summary>
    /// The members of the sender's room as they are now (the sender among them) once judge has had its say under the
    /// room's lock; null when the member is in no room. A refused event has its refusal and no members.
    /// </summary>
    public RoomMember[]? EventMembers(RoomMember m, Func<Room, string?> judge, out int senderActor, out string? refusal)
    {
        refusal = null;
        lock (m.Gate)
        {
            // Read in the same hold of the gate as Room, since Leave resets both under it.
            senderActor = m.ActorNumber;
            var room = m.Room;
            if (room is null) return null;
            lock (room.Gate)
            {
                refusal = judge(room);
                // A refusal gives an empty array, so the caller can tell it from null, which means
                // no room.
                return refusal is null ? room.Present : [];
            }
        }
    }

    /// <summary>
    /// The route of this member's event (every other member) once judge has had its say under the room's lock, so
    /// the referee sees the members and properties as they stand; null when the member is in no room.
    /// </summary>
    public EventRoute? Route(RoomMember m, Func<Room, string?> judge)
    {
        lock (m.Gate)
        {
            var room = m.Room;
            if (room is null) return null;
            lock (room.Gate)
            {
                if (judge(room) is { } refusal) return EventRoute.Refused(m.ActorNumber, refusal);
                return new EventRoute(room.ConnectionsExcept(m), m.ActorNumber);
            }
        }
    }

    /// <summary>
    /// Runs apply on the member's room under both locks, then notifies all its members, the caller
    /// included. apply returns an error text or null; nothing is rolled back, so it must finish its
    /// checks before its first write.
    /// </summary>
    private RoomOperationResult Change(RoomMember m, RoomChange change, Func<Room, string?> apply)
    {
        lock (m.Gate)
        {
            var room = m.Room;
            if (room is null) return RoomOperationResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room");
            lock (room.Gate)
            {
                var error = apply(room);
                if (error is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, error);
                change.Version = room.Version;
                change.Notices.Add(new RoomNotice(room.ConnectionsExcept(null), RoomClientMethods.RoomPropertiesChanged, room.PropertiesUpdate()));
                AnnounceToLobby(room, change);
                return new RoomOperationResult(true, RoomErrorCodes.None, null, null);
            }
        }
    }

    /// <summary>
    /// Call with the member's gate and the room's lock held, and with the checks for a live room,
    /// space and duplicates made in that same hold; none is repeated here.
    /// </summary>
    private RoomOperationResult JoinLocked(Room room, RoomMember m, RoomChange change)
    {
        // Taken before the member is added, so the joiner gets no notice of its own arrival; it
        // learns the room from the snapshot.
        var others = room.ConnectionsExcept(null);
        AddMember(room, m);
        if (others.Length > 0)
            change.Notices.Add(new RoomNotice(others, RoomClientMethods.PlayerJoined, new RoomPlayerInfo(m.ActorNumber, m.PlayerId)));
        AnnounceToLobby(room, change);
        return RoomOperationResult.Success(room.Snapshot(m.ActorNumber));
    }

    /// <summary>
    /// Expects both locks held. NextActor is only counted up here, so numbers are not reused: when
    /// actor 2 leaves a room of 1, 2 and 3, the next to join gets 4.
    /// </summary>
    private static void AddMember(Room room, RoomMember m)
    {
        m.ActorNumber = room.NextActor++;
        room.Members.Add(m);
        room.MembersChanged();
        m.Room = room;
    }

    /// <summary>
    /// Call under the room's lock, which also keeps one room's updates in revision order. A room
    /// that has just been hidden still yields one update, because WasListed is true, so lobbies can
    /// learn of it; further changes while it stays hidden yield none.
    /// </summary>
    private void AnnounceToLobby(Room room, RoomChange change)
    {
        change.Version = room.Version;
        var listed = room.Listed;
        if (!listed && !room.WasListed) return;
        room.WasListed = listed;
        change.LobbyUpdate = room.Info(Interlocked.Increment(ref _revision));
    }

    /// <summary>
    /// Call with the registry lock held, as it may add a map. Leave drops a version's map along
    /// with its last room.
    /// </summary>
    private Dictionary<string, Room> MapOf(string version)
    {
        if (!_byVersion.TryGetValue(version, out var map)) _byVersion[version] = map = new Dictionary<string, Room>(StringComparer.Ordinal);
        return map;
    }

    private static string NewName(Dictionary<string, Room> map)
    {
        string name;
        do name = RoomRules.NewName();
        while (map.ContainsKey(name));
        return name;
    }
}
