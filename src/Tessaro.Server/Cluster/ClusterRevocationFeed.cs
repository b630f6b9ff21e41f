using System.Globalization;
using StackExchange.Redis;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Cluster;

/// <summary>
/// Carries sign-outs and password resets to every instance through a Redis channel, so each one cuts the
/// player's connections and refuses the older tokens at once. Pub/sub forgets what a disconnected instance
/// missed, so every instance also rereads the store's recent revocations now and then.
/// </summary>
internal sealed class ClusterRevocationFeed(ServerOptions options, IServiceProvider services, ILogger<ClusterRevocationFeed> log)
    : IRevocationFeed, IHostedService, IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private ConnectionMultiplexer? _redis;
    private RedisChannel _channel;
    private Task _rereading = Task.CompletedTask;

    private TokenRevocations Revocations => services.GetRequiredService<TokenRevocations>();

    public async Task StartAsync(CancellationToken ct)
    {
        _channel = RedisChannel.Literal(options.Cluster.ClusterId + ":revocations");
        _redis = await ConnectionMultiplexer.ConnectAsync(options.Cluster.Redis!);
        await _redis.GetSubscriber().SubscribeAsync(_channel, (_, value) => Received(value));
        _rereading = RereadAsync(_stop.Token);
    }

    public async Task PublishAsync(string playerId, long revokedAtMs)
    {
        if (_redis is null) return;
        try
        {
            await _redis.GetSubscriber().PublishAsync(_channel, revokedAtMs.ToString(CultureInfo.InvariantCulture) + "\n" + playerId);
        }
        catch (RedisException e)
        {
            // the revocation is in the shared store; the others find it at their next reread
            log.LogWarning(e, "Could not tell the other instances about a revocation at once");
        }
    }

    private void Received(RedisValue value)
    {
        var text = value.ToString();
        var cut = text.IndexOf('\n', StringComparison.Ordinal);
        if (cut <= 0 || !long.TryParse(text.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return;
        Revocations.Apply(text[(cut + 1)..], at);
    }

    private async Task RereadAsync(CancellationToken ct)
    {
        var store = services.GetRequiredService<IAccountStore>();
        using var timer = new PeriodicTimer(options.Cluster.RevocationReread, options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                try
                {
                    // a margin of several rereads covers clocks that differ between instances
                    var since = (options.Clock.GetUtcNow() - 6 * options.Cluster.RevocationReread).ToUnixTimeMilliseconds();
                    foreach (var r in await store.GetRevocationsSinceAsync(since, ct)) Revocations.Apply(r.PlayerId, r.RevokedAtMs);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not reread the revocations");
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async Task StopAsync(CancellationToken ct)
    {
        await _stop.CancelAsync();
        await _rereading;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Dispose();
        if (_redis is not null) await _redis.DisposeAsync();
    }
}
