/*
 * Keeps the rooms and the lobby clients of one in-memory network, changing both under _gate and
 * handing each outcome to the client's Deliver. Create, Join and JoinRandom check the request and
 * then meet in JoinLocked, which numbers the player and informs the members already there.
 * SetFlags and SetProperties share Change, while Leave removes the member and drops a room that
 * becomes empty. Joins, leaves and changes end in AnnounceLocked, which sends a new list to lobby
 * clients of the same version. Methods ending in Locked need _gate held by their caller.
 */
namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// A room service held in memory, for tests and offline runs: several <see cref="InProcessRoomService"/>
/// clients (each with its own engine) share one network object. Same rules as the game server's rooms:
/// versions apart, random matching on lobby-listed properties, the earliest member is master,
/// events to the others only and in order. Tokens are not checked.
/// </summary>
public sealed class InProcessRoomNetwork
{
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by Key, so two versions can each have a room with the same name.
    /// </summary>
    private readonly Dictionary<string, InProcessRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<InProcessRoomService> _lobby = [];
    /// <summary>
    /// Creation counter; JoinRandom uses it to fill the oldest matching room first.
    /// </summary>
    private long _sequence;

    internal void EnterLobby(InProcessRoomService c)
    {
        RoomListing[] list;
        lock (_gate)
        {
            // Entering twice adds no second entry, which would double every list update, but the
            // client still gets a fresh LobbyJoined.
            if (!_lobby.Contains(c)) _lobby.Add(c);
            list = ListLocked(c.GameVersion);
        }
        c.Deliver(() => c.LobbyJoined(list));
    }

    internal void ExitLobby(InProcessRoomService c)
    {
        lock (_gate) _lobby.Remove(c);
    }

    internal void Create(InProcessRoomService c, string? name, RoomOptions options)
    {
        lock (_gate)
        {
            var error = CheckOptions(options);
            if (error is not null)
            {
                c.Deliver(() => c.CreateFailed(RoomErrorCodes.InvalidOperation, error));
                return;
            }
            // Without a given name, the first 12 hex digits of a new GUID serve as the name.
            name = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N")[..12] : name;
            var key = Key(c.GameVersion, name);
            if (_rooms.ContainsKey(key))
            {
                c.Deliver(() => c.CreateFailed(RoomErrorCodes.GameIdAlreadyExists, $"A room named \"{name}\" already exists"));
                return;
            }
            var room = new InProcessRoom(name, c.GameVersion, ++_sequence, options.MaxPlayers) { IsOpen = options.IsOpen, IsVisible = options.IsVisible };
            foreach (var (k, v) in options.CustomProperties) room.Properties[k] = v;
            room.LobbyProperties.AddRange(options.LobbyProperties.Distinct());
            _rooms[key] = room;
            // The creator joins under the same lock, so other callers don't find the room while it
            // is empty, and becomes actor 1 and master.
            JoinLocked(room, c, created: true);
        }
    }

    internal void Join(InProcessRoomService c, string name)
    {
        lock (_gate)
        {
            // The first failing test decides the answer: missing, then closed, then full.
            // Visibility is not tested, so a hidden room can still be joined by name.
            if (!_rooms.TryGetValue(Key(c.GameVersion, name), out var room))
                c.Deliver(() => c.JoinFailed(RoomErrorCodes.GameDoesNotExist, "Room does not exist"));
            else if (!room.IsOpen)
                c.Deliver(() => c.JoinFailed(RoomErrorCodes.GameClosed, "Room is closed"));
            else if (room.Members.Count >= room.MaxPlayers)
                c.Deliver(() => c.JoinFailed(RoomErrorCodes.GameFull, "Room is full"));
            else
                JoinLocked(room, c, created: false);
        }
    }

    internal void JoinRandom(InProcessRoomService c, IReadOnlyDictionary<string, object> expected, int maxPlayers)
    {
        lock (_gate)
        {
            // A room must carry each expected key both in its lobby list and with an equal value;
            // an empty filter matches any listed room with a free place. A maxPlayers of 0 accepts
            // any size. MinBy gives null when nothing is left.
            var room = _rooms.Values
                .Where(r => r.Version == c.GameVersion && r.Listed && r.Members.Count < r.MaxPlayers && (maxPlayers == 0 || r.MaxPlayers == maxPlayers))
                .Where(r => expected.All(e => r.LobbyProperties.Contains(e.Key) && r.Properties.TryGetValue(e.Key, out var v) && Equals(v, e.Value)))
                .MinBy(r => r.Sequence);
            if (room is null) c.Deliver(() => c.RandomFailed(RoomErrorCodes.NoMatchFound, "No match found"));
            else JoinLocked(room, c, created: false);
        }
    }

    internal void Leave(InProcessRoomService c, bool report)
    {
        lock (_gate)
        {
            _lobby.Remove(c);
            var room = _rooms.Values.FirstOrDefault(r => r.Members.Any(m => m.Client == c));
            if (room is not null)
            {
                // Must be read before the removal, since Master follows the first member. With
                // members 1, 2 and 3, actor 1 leaving moves it from 1 to 2, so both others hear
                // PlayerLeft and then MasterSwitched; actor 3 leaving changes nothing.
                var oldMaster = room.Master;
                var me = room.Members.First(m => m.Client == c);
                room.Members.Remove(me);
                var left = new RoomPlayer(me.Actor, c.NickName ?? "");
                // The name becomes free for a new room as soon as the last member is gone.
                if (room.Members.Count == 0) _rooms.Remove(Key(room.Version, room.Name));
                foreach (var (_, other) in room.Members)
                {
                    other.Deliver(() => other.PlayerLeft(left));
                    if (room.Master != oldMaster)
                    {
                        var master = room.Master;
                        other.Deliver(() => other.MasterSwitched(master));
                    }
                }
                AnnounceLocked(room.Version);
            }
        }
        // Posted even if the client was in no room, as long as the caller asked for a report.
        if (report) c.Deliver(c.LeftRoom);
    }

    internal void SetFlags(InProcessRoomService c, bool? open, bool? visible) => Change(c, room =>
    {
        if (open is { } o) room.IsOpen = o;
        if (visible is { } v) room.IsVisible = v;
        // An empty result still makes Change send RoomChanged with the new flags.
        return new Dictionary<string, object>();
    });

    internal void SetProperties(InProcessRoomService c, IReadOnlyDictionary<string, object> props) => Change(c, room =>
    {
        var changed = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in props)
        {
            // Values of other types are skipped one by one; the rest are stored, and only those
            // are reported as changed.
            if (v is not (int or string)) continue;
            room.Properties[k] = v;
            changed[k] = v;
        }
        return changed;
    });

    internal void Raise(InProcessRoomService c, RoomEvent e)
    {
        lock (_gate)
        {
            var room = _rooms.Values.FirstOrDefault(r => r.Members.Any(m => m.Client == c));
            if (room is null) return;
            // Posting under the lock keeps the events of one sender in the order of its Raise
            // calls for each receiver.
            foreach (var (_, other) in room.Members)
                if (other != c) other.Deliver(() => other.Received(e));
        }
    }

    /// <summary>
    /// Applies a change to the caller's room and tells all members, the caller included; does
    /// nothing if the caller is in no room.
    /// </summary>
    private void Change(InProcessRoomService c, Func<InProcessRoom, Dictionary<string, object>> apply)
    {
        lock (_gate)
        {
            var room = _rooms.Values.FirstOrDefault(r => r.Members.Any(m => m.Client == c));
            if (room is null) return;
            var changed = apply(room);
            var info = room.Info();
            foreach (var (_, member) in room.Members) member.Deliver(() => member.RoomChanged(info, changed));
            AnnounceLocked(room.Version);
        }
    }

    private void JoinLocked(InProcessRoom room, InProcessRoomService c, bool created)
    {
        var actor = room.NextActor++;
        var joined = new RoomPlayer(actor, c.NickName ?? "");
        // Sent before the newcomer is added, so it gets no PlayerEntered about itself.
        foreach (var (_, other) in room.Members) other.Deliver(() => other.PlayerEntered(joined));
        room.Members.Add((actor, c));
        // Must come before AnnounceLocked, or the client would get lobby lists while in a room.
        _lobby.Remove(c);
        // Taken after the add, so the count and the player list include the newcomer.
        var info = room.Info();
        var players = room.Players(actor);
        var master = room.Master;
        c.Deliver(() => c.EnteredRoom(info, players, actor, master, created));
        AnnounceLocked(room.Version);
    }

    private void AnnounceLocked(string version)
    {
        var list = ListLocked(version);
        foreach (var c in _lobby)
            if (c.GameVersion == version) c.Deliver(() => c.ListUpdated(list));
    }

    private RoomListing[] ListLocked(string version) =>
        _rooms.Values.Where(r => r.Version == version && r.Listed).OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => r.Listing()).ToArray();

    private static string? CheckOptions(RoomOptions o)
    {
        if (o.MaxPlayers < 1) return "Maximum players must be at least 1";
        // With no bad entry, FirstOrDefault yields a default pair whose Key is null, which the
        // next line reads as valid.
        var bad = o.CustomProperties.FirstOrDefault(p => p.Value is not (int or string));
        return bad.Key is null ? null : $"Property \"{bad.Key}\" must be an int or a text";
    }

    /// <summary>
    /// The line break keeps pairs apart: version "1" with name "2x" and version "12" with name "x"
    /// would otherwise both give "12x".
    /// </summary>
    private static string Key(string version, string name) => version + "\n" + name;
}
