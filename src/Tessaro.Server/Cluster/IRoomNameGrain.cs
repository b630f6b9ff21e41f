using Orleans.Concurrency;

namespace Tessaro.Server.Cluster;

/// <summary>The game versions that have a live room of this name (a room is found by name alone for its stakes).</summary>
internal interface IRoomNameGrain : IGrainWithStringKey
{
    Task Add(string version);

    Task Remove(string version);

    [ReadOnly]
    Task<string[]> Versions();
}
