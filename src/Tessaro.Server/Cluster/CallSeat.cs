/*
 * Carries a member's seat from the call service to the channel grain, which stores it; each Id
 * number must stay with its property.
 */
namespace Tessaro.Server.Cluster;

/// <summary>One member of a cluster call channel.</summary>
[GenerateSerializer]
internal sealed class CallSeat
{
    [Id(0)] public string ConnectionId { get; set; } = "";
    [Id(1)] public string PlayerId { get; set; } = "";
    [Id(2)] public uint Uid { get; set; }
    [Id(3)] public bool Audio { get; set; }
    [Id(4)] public bool Video { get; set; }
    [Id(5)] public SiloAddress? Instance { get; set; }
}
