using System.Security.Cryptography;
using Tessaro.Server.Auth;
using Tessaro.Server.Realtime;
using Tessaro.Server.Tests.Realtime;
using Tessaro.Server.Tests.Storage;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>
/// PostgreSQL and Redis for the cluster tests, started once. Each test starts its own instances (processes of the
/// stand-alone server, so one can be killed hard) under a cluster id and a database of its own.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    private readonly PostgresCluster _postgres = new();
    private readonly SemaphoreSlim _inProcessGate = new(1, 1);
    private RealtimeTestServer? _inProcess;

    public RedisServer Redis { get; private set; } = null!;

    public string TokenKey { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public RoomServiceTokens Tokens => new(Convert.FromBase64String(TokenKey));

    public string Token(string player) => Tokens.Issue(player, RealtimeOptions.DefaultRoomAppId);

    public async Task InitializeAsync()
    {
        await _postgres.InitializeAsync();
        Redis = await RedisServer.StartAsync();
    }

    /// <summary>A new cluster of this many instances, started one after the other (the first migrates the store).</summary>
    public async Task<TestCluster> StartClusterAsync(int instances, params string[] extraArgs)
    {
        var cluster = new TestCluster(this, "c" + Guid.NewGuid().ToString("N")[..10], await _postgres.NewDatabaseAsync());
        try
        {
            for (var i = 0; i < instances; i++) await cluster.AddInstanceAsync(extraArgs);
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        return cluster;
    }

    /// <summary>Three instances of a new cluster in this process with these bounds, for one test to dispose.</summary>
    public async Task<RealtimeTestServer> InProcessClusterAsync(Action<RealtimeOptions> configure) =>
        await RealtimeTestServer.StartClusterAsync(Redis.Configuration, await _postgres.NewDatabaseAsync(), 3, configure);

    /// <summary>Three instances of one cluster in this process, made on first use and shared by the hub behaviour tests.</summary>
    public async Task<RealtimeTestServer> InProcessClusterAsync()
    {
        await _inProcessGate.WaitAsync();
        try
        {
            return _inProcess ??= await RealtimeTestServer.StartClusterAsync(Redis.Configuration, await _postgres.NewDatabaseAsync(), 3);
        }
        finally
        {
            _inProcessGate.Release();
        }
    }

    public async Task DisposeAsync()
    {
        if (_inProcess is not null) await _inProcess.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        await _postgres.DisposeAsync();
    }
}
