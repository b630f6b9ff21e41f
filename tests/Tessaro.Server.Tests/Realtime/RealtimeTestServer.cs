/*
 * Runs one or several real servers inside the test process and hands out hub connections to them.
 * StartAsync makes a single server, and StartClusterAsync a group that shares a token key, a
 * cluster id, Redis and Postgres; Build then spreads connections over the instances in turn. Build
 * returns a connection that is not started yet, while ConnectAsync starts it. Connections are
 * remembered as they are built, so that DisposeAsync can close the clients before it stops the
 * servers and deletes the folder.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A real game server on 127.0.0.1 with a port of its own and a throw-away data folder.</summary>
public sealed class RealtimeTestServer : IAsyncDisposable
{
    public const string Version = "1.4";
    private readonly TessaroServer _server;
    private readonly List<TessaroServer> _instances;
    private readonly string _dir;
    private readonly List<HubConnection> _connections = [];
    /// <summary>
    /// Guarded by the lock on _connections, like the list itself; Build fills both in the same
    /// step.
    /// </summary>
    private readonly Dictionary<HubConnection, Uri> _instanceOf = [];
    private int _next;

    private RealtimeTestServer(List<TessaroServer> instances, string dir)
    {
        _server = instances[0];
        _instances = instances;
        _dir = dir;
    }

    public Uri BaseAddress => _server.BaseAddress;

    public RealtimeOptions Options => _server.Options.Realtime;

    public static async Task<RealtimeTestServer> StartAsync(Action<RealtimeOptions>? configure = null, TimeProvider? clock = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-rt-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so servers running side by side do not collide;
        // clients must take the address from BaseAddress after the start.
        var options = new ServerOptions
        {
            DataDir = dir,
            Urls = "http://127.0.0.1:0",
            TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            Clock = clock ?? TimeProvider.System,
        };
        options.Realtime.CallAppIds = ["test-calls"];
        // every test client comes from 127.0.0.1, and a shared server holds many of them
        options.Realtime.MaxConnectionsPerAddress = 100_000;
        // Runs after the test defaults above, so a test can override them, for instance to lower
        // the connection limit.
        configure?.Invoke(options.Realtime);
        var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync();
        return new RealtimeTestServer([server], dir);
    }

    /// <summary>Instances of one cluster in this process; each new hub connection goes to the next instance in turn.</summary>
    public static async Task<RealtimeTestServer> StartClusterAsync(string redis, string postgres, int instances, Action<RealtimeOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-rtc-" + Guid.NewGuid().ToString("N"));
        // Shared by the instances: Tokens issues from the first one, yet the token has to be good
        // on whichever instance Build picks.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var cluster = "rt" + Guid.NewGuid().ToString("N")[..8];
        var started = new List<TessaroServer>();
        for (var i = 0; i < instances; i++)
        {
            var options = new ServerOptions
            {
                DataDir = Path.Combine(dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                Urls = "http://127.0.0.1:0",
                TokenKey = key,
                PostgresConnectionString = postgres,
            };
            options.Cluster.Redis = redis;
            options.Cluster.ClusterId = cluster;
            options.Cluster.SiloPort = Cluster.RedisServer.FreePort();
            options.Realtime.CallAppIds = ["test-calls"];
            options.Realtime.MaxConnectionsPerAddress = 100_000;
            configure?.Invoke(options.Realtime);
            var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
            await server.StartAsync();
            started.Add(server);
        }
        return new RealtimeTestServer(started, dir);
    }

    public IServiceProvider Services => _server.Services;

    /// <summary>One instance of a cluster (0 is the only one of a single server).</summary>
    public TessaroServer Instance(int i) => _instances[i];

    /// <summary>Puts the friends on the player's friends list (creating the accounts as needed): presence is followed only between friends.</summary>
    public async Task BefriendAsync(string player, params string[] friends)
    {
        // Accounts for the player and the friends are created before the first AddFriendAsync,
        // which then runs once per friend with the player as first argument.
        var store = _server.Services.GetRequiredService<Tessaro.Server.Storage.IAccountStore>();
        foreach (var id in friends.Prepend(player))
            await store.CreateAccountWithLoginAsync("test", id, null, id, id, 0);
        foreach (var f in friends) await store.AddFriendAsync(player, f, 1000, 0);
    }

    public RoomServiceTokens Tokens => _server.Services.GetRequiredService<RoomServiceTokens>();

    public string Token(string player, string? appId = null) => Tokens.Issue(player, appId ?? RealtimeOptions.DefaultRoomAppId);

    public string Url(string path, string? query = null) => Url(BaseAddress, path, query);

    private static string Url(Uri server, string path, string? query) => new Uri(server, path) + (query is null ? "" : "?" + query);

    /// <summary>A started hub connection for the player; silent = sends no keep-alives (a dead client).</summary>
    public async Task<HubConnection> ConnectAsync(string path, string player, string? query = null, bool silent = false, string? token = null)
    {
        var connection = Build(path, token ?? Token(player), query, silent);
        await connection.StartAsync();
        return connection;
    }

    /// <summary>A hub connection to the next instance in turn, or to the one asked for.</summary>
    public HubConnection Build(string path, string? token, string? query, bool silent = false, int? on = null)
    {
        // With three instances and no explicit choice, the first connections go to 1, 2, 0, 1,
        // because the counter is raised before it is used. The cast to uint keeps the index from
        // going negative once the counter overflows, and asking for a certain instance does not
        // advance the turn.
        var instance = _instances[on ?? (int)((uint)Interlocked.Increment(ref _next) % _instances.Count)].BaseAddress;
        var builder = new HubConnectionBuilder().WithUrl(Url(instance, path, query), o =>
        {
            if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
        });
        // A silent client would send its first ping only after an hour, and its own two-hour
        // timeout keeps it from hanging up before the server does. Other clients ping every 250
        // ms, so a test with short server timeouts does not lose them.
        if (silent) builder.WithKeepAliveInterval(TimeSpan.FromHours(1)).WithServerTimeout(TimeSpan.FromHours(2));
        else builder.WithKeepAliveInterval(TimeSpan.FromMilliseconds(250));
        var connection = builder.Build();
        lock (_connections)
        {
            _connections.Add(connection);
            _instanceOf[connection] = instance;
        }
        return connection;
    }

    /// <summary>The instance a connection made by <see cref="Build"/> talks to.</summary>
    public Uri InstanceOf(HubConnection connection)
    {
        lock (_connections) return _instanceOf[connection];
    }

    public Task<HubConnection> RoomsAsync(string player, string version = Version) =>
        ConnectAsync(RealtimePaths.RoomsHub, player, RealtimePaths.GameVersionQuery + "=" + Uri.EscapeDataString(version));

    public async ValueTask DisposeAsync()
    {
        HubConnection[] all;
        // Copied under the lock, because await is not allowed inside one.
        lock (_connections) all = _connections.ToArray();
        foreach (var c in all) await c.DisposeAsync();
        foreach (var server in _instances)
        {
            await server.StopAsync();
            await server.DisposeAsync();
        }
        // A folder that is still in use must not fail a test that has already passed, so these two
        // errors are ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
