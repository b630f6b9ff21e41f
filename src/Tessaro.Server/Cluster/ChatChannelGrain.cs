using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A chat channel. Only in memory: if its instance dies, the subscribers' own instances subscribe them again, since
/// each instance knows the channels of its connections.
/// </summary>
internal sealed class ChatChannelGrain(IClusterMembershipService membership, RealtimeOptions options) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, SiloAddress> _subscribers = new(StringComparer.Ordinal);
    private string[]? _targets;

    public Task<bool> Subscribe(string connectionId, SiloAddress instance)
    {
        if (!_subscribers.ContainsKey(connectionId) && _subscribers.Count >= options.MaxSubscribersPerChannel) return Task.FromResult(false);
        _subscribers[connectionId] = instance;
        _targets = null;
        return Task.FromResult(true);
    }

    public Task Unsubscribe(string connectionId)
    {
        if (_subscribers.Remove(connectionId)) _targets = null;
        if (_subscribers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    // Messages outnumber subscriptions by far: the list is built once per change.
    public Task<string[]> Subscribers() => Task.FromResult(_targets ??= _subscribers.Keys.ToArray());

    public Task Restore(string connectionId, SiloAddress instance)
    {
        _subscribers[connectionId] = instance;
        foreach (var (id, silo) in _subscribers.ToArray())
            if (membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead) _subscribers.Remove(id);
        _targets = null;
        return Task.CompletedTask;
    }
}
