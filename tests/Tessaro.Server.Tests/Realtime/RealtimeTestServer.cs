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
    private readonly string _dir;
    private readonly List<HubConnection> _connections = [];

    private RealtimeTestServer(TessaroServer server, string dir)
    {
        _server = server;
        _dir = dir;
    }

    public Uri BaseAddress => _server.BaseAddress;

    public RealtimeOptions Options => _server.Options.Realtime;

    public static async Task<RealtimeTestServer> StartAsync(Action<RealtimeOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-rt-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            DataDir = dir,
            Urls = "http://127.0.0.1:0",
            TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        options.Realtime.CallAppIds = ["test-calls"];
        configure?.Invoke(options.Realtime);
        var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync();
        return new RealtimeTestServer(server, dir);
    }

    public IServiceProvider Services => _server.Services;

    public RoomServiceTokens Tokens => _server.Services.GetRequiredService<RoomServiceTokens>();

    public string Token(string player, string? appId = null) => Tokens.Issue(player, appId ?? RealtimeOptions.DefaultRoomAppId);

    public string Url(string path, string? query = null) => new Uri(BaseAddress, path) + (query is null ? "" : "?" + query);

    /// <summary>A started hub connection for the player; silent = sends no keep-alives (a dead client).</summary>
    public async Task<HubConnection> ConnectAsync(string path, string player, string? query = null, bool silent = false, string? token = null)
    {
        var connection = Build(path, token ?? Token(player), query, silent);
        await connection.StartAsync();
        return connection;
    }

    public HubConnection Build(string path, string? token, string? query, bool silent = false)
    {
        var builder = new HubConnectionBuilder().WithUrl(Url(path, query), o =>
        {
            if (token is not null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.Transports = HttpTransportType.WebSockets;
        });
        if (silent) builder.WithKeepAliveInterval(TimeSpan.FromHours(1)).WithServerTimeout(TimeSpan.FromHours(2));
        else builder.WithKeepAliveInterval(TimeSpan.FromMilliseconds(250));
        var connection = builder.Build();
        lock (_connections) _connections.Add(connection);
        return connection;
    }

    public Task<HubConnection> RoomsAsync(string player, string version = Version) =>
        ConnectAsync(RealtimePaths.RoomsHub, player, RealtimePaths.GameVersionQuery + "=" + Uri.EscapeDataString(version));

    public async ValueTask DisposeAsync()
    {
        HubConnection[] all;
        lock (_connections) all = _connections.ToArray();
        foreach (var c in all) await c.DisposeAsync();
        await _server.StopAsync();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
