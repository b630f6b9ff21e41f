using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>What a room operation asks the hub to tell: members' notices, and the room's new line in its lobby, if any.</summary>
internal sealed class RoomChange
{
    public List<RoomNotice> Notices { get; } = [];
    public RoomInfo? LobbyUpdate { get; set; }
    public string Version { get; set; } = "";
}
