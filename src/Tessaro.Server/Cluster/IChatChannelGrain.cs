using Orleans.Concurrency;

namespace Tessaro.Server.Cluster;

/// <summary>A chat channel of the cluster: who is subscribed, on which instance.</summary>
internal interface IChatChannelGrain : IGrainWithStringKey
{
    /// <summary>False when the channel already has as many subscribers as it may.</summary>
    Task<bool> Subscribe(string connectionId, SiloAddress instance);

    Task Unsubscribe(string connectionId);

    [ReadOnly]
    Task<string[]> Subscribers();

    /// <summary>After an instance died: re-adds a survivor (the channel may have been on it) and drops the departed.</summary>
    Task Restore(string connectionId, SiloAddress instance);
}
