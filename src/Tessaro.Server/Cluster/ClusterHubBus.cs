/*
 * Opens one Redis connection on first use and shares it between callers, who skip the gate once it
 * exists; Prefix keeps the channel names of clusters with different ids apart.
 */
using StackExchange.Redis;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Cluster;

/// <summary>The Redis connection the hubs of this instance send to and hear the other instances through.</summary>
internal sealed class ClusterHubBus(ServerOptions options) : IAsyncDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private ConnectionMultiplexer? _redis;

    public string Prefix { get; } = options.Cluster.ClusterId + ":hub:";

    public async ValueTask<ISubscriber> SubscriberAsync()
    {
        if (Volatile.Read(ref _redis) is { } ready) return ready.GetSubscriber();
        await _gate.WaitAsync();
        try
        {
            // Tested again inside the gate, as another caller may have connected meanwhile; a
            // failed connect leaves the field null, so the next call tries again.
            _redis ??= await ConnectionMultiplexer.ConnectAsync(options.Cluster.Redis!);
            return _redis.GetSubscriber();
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_redis is not null) await _redis.DisposeAsync();
        _gate.Dispose();
    }
}
