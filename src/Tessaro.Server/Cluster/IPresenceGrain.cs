using Orleans.Concurrency;

namespace Tessaro.Server.Cluster;

/// <summary>One user's presence on the cluster: its connections, its status, and the connections following it.</summary>
internal interface IPresenceGrain : IGrainWithStringKey
{
    Task Connect(string connectionId, SiloAddress instance);

    Task Disconnect(string connectionId);

    Task SetStatus(int status);

    /// <summary>Adds a follower and answers the status it may see.</summary>
    Task<int> Follow(string connectionId, SiloAddress instance);

    Task Unfollow(string connectionId);

    [ReadOnly]
    Task<string[]> Connections();

    /// <summary>After an instance died: re-adds a connection of the user with the status it last set, and drops the departed.</summary>
    Task RestoreConnection(string connectionId, SiloAddress instance, int status);

    /// <summary>After an instance died: re-adds a follower, drops the departed, tells the followers if the user went offline and the follower the status as it stands.</summary>
    Task RestoreFollower(string connectionId, SiloAddress instance);
}
