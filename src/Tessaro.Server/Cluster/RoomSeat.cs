namespace Tessaro.Server.Cluster;

/// <summary>One member of a cluster room: its connection, player, actor number and the instance it is connected to.</summary>
[GenerateSerializer]
internal sealed class RoomSeat
{
    [Id(0)] public string ConnectionId { get; set; } = "";
    [Id(1)] public string PlayerId { get; set; } = "";
    [Id(2)] public int Actor { get; set; }
    [Id(3)] public SiloAddress? Instance { get; set; }
}
