using Orleans.Concurrency;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>The rooms of one game version across the cluster: the lobby list, random matching and the room count.</summary>
internal interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A new room's creation number (random matching fills the oldest first), or 0 when there are too many rooms.</summary>
    Task<long> Register(string name);

    /// <summary>Records the room's current line and answers it with a fresh revision.</summary>
    Task<RoomInfo> Announce(RoomInfo info, long sequence);

    /// <summary>Forgets an emptied room and answers its last line with a fresh revision.</summary>
    Task<RoomInfo> Drop(RoomInfo info);

    [ReadOnly]
    Task<RoomInfo[]> List(int max);

    /// <summary>Listed rooms that are not full and fit the request, oldest first.</summary>
    [ReadOnly]
    Task<string[]> Candidates(int maxPlayers, Dictionary<string, RoomPropertyValue>? expected, int max);

    /// <summary>Asks every room to take out the members of departed instances.</summary>
    Task Sweep();
}
