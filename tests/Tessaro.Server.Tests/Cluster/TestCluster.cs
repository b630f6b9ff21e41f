/*
 * Holds the server processes of one cluster and the folders they write to. Every instance gets the
 * same database, token key, Redis address and cluster id, which is what joins them, and differs in
 * its ports and data folder. Instances are indexed in the order they were added, and Dispose ends
 * them all.
 */
using Tessaro.Server.Tests.Storage;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>Instances of one cluster on 127.0.0.1, each a process with its own HTTP and silo port and data folder.</summary>
public sealed class TestCluster(ClusterFixture fixture, string clusterId, string postgres) : IDisposable
{
    private readonly List<ServerProcess> _instances = [];
    private readonly List<string> _dirs = [];

    public string Postgres { get; } = postgres;

    public IReadOnlyList<ServerProcess> Instances => _instances;

    /// <summary>Puts the friends on the player's friends list in the cluster's database: presence is followed only between friends.</summary>
    public async Task BefriendAsync(string player, params string[] friends)
    {
        await using var store = new Tessaro.Server.Storage.PostgresAccountStore(Postgres);
        foreach (var id in friends.Prepend(player))
            await store.CreateAccountWithLoginAsync("test", id, null, id, id, 0);
        foreach (var f in friends) await store.AddFriendAsync(player, f, 1000, 0);
    }

    public ServerProcess this[int i] => _instances[i];

    public async Task<ServerProcess> AddInstanceAsync(params string[] extraArgs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-cl-" + Guid.NewGuid().ToString("N")[..10]);
        // Noted before the start, so Dispose also removes the folder of an instance that failed to
        // start.
        _dirs.Add(dir);
        // The arguments come from a callback, so each call of it picks a new silo port.
        var instance = await ServerProcess.StartWithOwnPortAsync(dir, () =>
        [
            "--postgres", Postgres,
            "--token-key", fixture.TokenKey,
            "--cluster-redis", fixture.Redis.Configuration,
            "--cluster-id", clusterId,
            "--silo-port", RedisServer.FreePort().ToString(),
            .. extraArgs,
        ]);
        _instances.Add(instance);
        return instance;
    }

    public void Dispose()
    {
        // Processes go first, as they may still hold files in their folders; a folder that cannot
        // be deleted is left behind without failing the test.
        foreach (var i in _instances) i.Dispose();
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
