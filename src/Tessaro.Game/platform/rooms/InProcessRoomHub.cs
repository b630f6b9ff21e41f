namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// Rooms shared by several clients of one process (tests, local play): lobby, random join by
/// lobby-listed properties, create, join by name, actor numbers, master client handed on, events to
/// the other members only, in order per sender. Each client hears about it on its own main thread.
/// </summary>
public sealed class InProcessRoomHub
{
    private readonly object _gate = new();
    private readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<InProcessRoomService> _clients = [];
    private int _roomNames;

    internal object Gate => _gate;

    /// <summary>Names of the rooms that exist now.</summary>
    public IReadOnlyList<string> RoomNames
    {
        get { lock (_gate) return _rooms.Keys.ToList(); }
    }

    internal void AddClient(InProcessRoomService client)
    {
        lock (_gate) if (!_clients.Contains(client)) _clients.Add(client);
    }

    internal void RemoveClient(InProcessRoomService client)
    {
        lock (_gate) _clients.Remove(client);
    }

    internal HubRoom? Find(string name) => _rooms.GetValueOrDefault(name);

    internal string NewRoomName() => "room" + (++_roomNames).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal HubRoom Create(string name, string version, RoomOptions options)
    {
        var room = new HubRoom(name, version, options);
        _rooms[name] = room;
        return room;
    }

    internal HubRoom? FindRandom(string version, IReadOnlyDictionary<string, object> expected, int maxPlayers)
    {
        foreach (var room in _rooms.Values)
        {
            if (room.Version != version || !room.IsOpen || !room.IsVisible || room.Members.Count >= room.MaxPlayers) continue;
            if (maxPlayers > 0 && room.MaxPlayers != maxPlayers) continue;
            var matches = true;
            foreach (var (key, value) in expected)
                if (!room.LobbyProperties.Contains(key) || !room.Properties.TryGetValue(key, out var v) || !Equals(v, value))
                {
                    matches = false;
                    break;
                }
            if (matches) return room;
        }
        return null;
    }

    internal void Drop(HubRoom room) => _rooms.Remove(room.Name);

    internal IReadOnlyList<RoomListing> Listings(string version) =>
        _rooms.Values.Where(r => r.Version == version && r.IsVisible && r.IsOpen)
            .Select(r => new RoomListing(r.Name, r.Members.Count, r.MaxPlayers,
                r.LobbyProperties.Where(r.Properties.ContainsKey).ToDictionary(k => k, k => r.Properties[k])))
            .ToList();

    /// <summary>Tells every client in the lobby of this version about the new room list.</summary>
    internal void LobbyChanged(string version)
    {
        var list = Listings(version);
        foreach (var c in _clients)
            if (c.InLobbyUnlocked && c.Version == version) c.Deliver(t => t.OnRoomListUpdate(list));
    }

    internal sealed class HubRoom(string name, string version, RoomOptions options)
    {
        public string Name { get; } = name;
        public string Version { get; } = version;
        public int MaxPlayers { get; } = Math.Max(1, options.MaxPlayers);
        public bool IsOpen { get; set; } = options.IsOpen;
        public bool IsVisible { get; set; } = options.IsVisible;
        public Dictionary<string, object> Properties { get; } = new(options.CustomProperties);
        public List<string> LobbyProperties { get; } = [.. options.LobbyProperties];
        public List<(int Actor, InProcessRoomService Client)> Members { get; } = [];
        public int NextActor { get; set; } = 1;
        public int MasterActor { get; set; }
    }
}
