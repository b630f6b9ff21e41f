using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>A cluster room as it is kept in Redis: written after every change of members or properties, never per event.</summary>
[GenerateSerializer]
internal sealed class RoomState
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public string Version { get; set; } = "";
    [Id(3)] public long Sequence { get; set; }
    [Id(4)] public int MaxPlayers { get; set; }
    [Id(5)] public bool IsOpen { get; set; } = true;
    [Id(6)] public bool IsVisible { get; set; } = true;
    [Id(7)] public Dictionary<string, RoomPropertyValue> CustomProperties { get; set; } = new(StringComparer.Ordinal);
    [Id(8)] public string[] LobbyProperties { get; set; } = [];

    /// <summary>Members in order of joining; the first is the master client.</summary>
    [Id(9)] public List<RoomSeat> Members { get; set; } = [];
    [Id(10)] public int NextActor { get; set; } = 1;
    [Id(11)] public bool WasListed { get; set; }

    /// <summary>This life of the room: a room made again under the same name is another match.</summary>
    [Id(12)] public string Instance { get; set; } = "";

    public int MasterActor => Members.Count > 0 ? Members[0].Actor : 0;

    public bool IsFull => Members.Count >= MaxPlayers;

    public bool Listed => Exists && IsOpen && IsVisible;

    public RoomInfo Info(long revision) =>
        new(Name, Members.Count, MaxPlayers, IsOpen, IsVisible, RoomRules.LobbyView(LobbyProperties, CustomProperties), !Listed, revision);

    public RoomSnapshot Snapshot(int localActor) => new(
        Name, MaxPlayers, IsOpen, IsVisible,
        RoomRules.Copy(CustomProperties),
        LobbyProperties.ToArray(),
        Members.Select(m => new RoomPlayerInfo(m.Actor, m.PlayerId)).ToArray(),
        MasterActor, localActor);

    public RoomPropertiesUpdate PropertiesUpdate() =>
        new(IsOpen, IsVisible, RoomRules.Copy(CustomProperties));

    public bool Matches(Dictionary<string, RoomPropertyValue>? expected) => RoomRules.Matches(LobbyProperties, CustomProperties, expected);

    public string[] ConnectionsExcept(string? connectionId) =>
        Members.Where(m => m.ConnectionId != connectionId).Select(m => m.ConnectionId).ToArray();
}
