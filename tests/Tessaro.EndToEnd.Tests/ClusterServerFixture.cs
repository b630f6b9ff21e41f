using System.Security.Cryptography;
using Tessaro.Server.Storage;
using Tessaro.Server.Tests.Cluster;
using Tessaro.Server.Tests.Storage;

namespace Tessaro.EndToEnd.Tests;

/// <summary>PostgreSQL, Redis and three cluster instances of the game server on 127.0.0.1, for the matches of a test class.</summary>
public sealed class ClusterServerFixture : IAsyncLifetime
{
    private readonly PostgresCluster _postgres = new();
    private readonly List<ServerProcess> _instances = [];
    private readonly List<string> _dirs = [];
    private RedisServer? _redis;
    private PostgresAccountStore? _store;

    public Uri[] Addresses => _instances.Select(i => i.BaseAddress).ToArray();

    /// <summary>The cluster's shared store, where the instance holding a room's grain writes its match logs.</summary>
    public IMatchLogStore Matches => _store ?? throw new InvalidOperationException("the cluster is not running");

    public async Task InitializeAsync()
    {
        await _postgres.InitializeAsync();
        _redis = await RedisServer.StartAsync();
        var store = await _postgres.NewDatabaseAsync();
        _store = new PostgresAccountStore(store);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var cluster = "e2e" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 3; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaro-e2e-cl-" + Guid.NewGuid().ToString("N")[..10]);
            _dirs.Add(dir);
            _instances.Add(await ServerProcess.StartWithOwnPortAsync(dir, () =>
            [
                "--postgres", store, "--token-key", key, "--cluster-redis", _redis.Configuration,
                "--cluster-id", cluster, "--silo-port", RedisServer.FreePort().ToString(),
                // As for the single server: one address for every device, game clocks far faster than real time.
                "--RateLimit:PerIp", "100000", "--Realtime:EventsPerSecond", "100000", "--Realtime:EventBurst", "100000",
            ]));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var i in _instances) i.Dispose();
        if (_store is not null) await _store.DisposeAsync();
        if (_redis is not null) await _redis.DisposeAsync();
        await _postgres.DisposeAsync();
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
