/*
 * Holds one room's members, flags and properties, and builds the snapshots that
 * InProcessRoomNetwork passes to clients. Listing, Info and Players copy the current state, so a
 * callback that runs later still sees the room as it was when the snapshot was taken.
 */
namespace Tessaro.Game.Platform.Rooms;

/// <summary>A room of the in-process network; touched only under the network's lock.</summary>
internal sealed class InProcessRoom(string name, string version, long sequence, int maxPlayers)
{
    public string Name { get; } = name;
    public string Version { get; } = version;
    public long Sequence { get; } = sequence;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
    public List<string> LobbyProperties { get; } = [];
    public List<(int Actor, InProcessRoomService Client)> Members { get; } = [];
    /// <summary>
    /// Only grows, so a number is not reused within the room: if actor 2 leaves, the next newcomer
    /// after it gets 3.
    /// </summary>
    public int NextActor { get; set; } = 1;

    /// <summary>
    /// Relies on Members staying in join order; 0 means the room is empty.
    /// </summary>
    public int Master => Members.Count > 0 ? Members[0].Actor : 0;

    public bool Listed => IsOpen && IsVisible && Members.Count > 0;

    public RoomListing Listing() => new(Name, Members.Count, MaxPlayers,
        LobbyProperties.Where(Properties.ContainsKey).ToDictionary(k => k, k => Properties[k], StringComparer.Ordinal));

    public RoomInfo Info() => new(Name, MaxPlayers, IsOpen, IsVisible, new Dictionary<string, object>(Properties, StringComparer.Ordinal), LobbyProperties.ToArray())
    {
        PlayerCount = Members.Count,
    };

    public RoomPlayer[] Players(int local) => Members.Select(m => new RoomPlayer(m.Actor, m.Client.NickName ?? "") { IsLocal = m.Actor == local }).ToArray();
}
