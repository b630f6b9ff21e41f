using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.EndToEnd.Tests;

/// <summary>One real game server on 127.0.0.1 (a free port, a temp data folder) shared by the matches of a test class.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-e2e-" + Guid.NewGuid().ToString("N"));
    private TessaroServer? _server;

    public Uri Address => _server?.BaseAddress ?? throw new InvalidOperationException("the server is not running");

    /// <summary>The referee's match logs in the server's store.</summary>
    public IMatchLogStore Matches => (IMatchLogStore)(_server ?? throw new InvalidOperationException("the server is not running")).Services.GetRequiredService<IAccountStore>();

    /// <summary>The server's data folder (its mail outbox is under it).</summary>
    public string DataDir => _dir;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            DataDir = _dir,
            Urls = "http://127.0.0.1:0",
            TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        // A match's clients all come from this one address.
        options.RateLimitPerIp = 100_000;
        options.AccountCreationsPerIpPerHour = 100_000;
        options.Realtime.MaxConnectionsPerAddress = 100_000;
        // The clients' game clocks run many times faster than real time, and so do their events.
        options.Realtime.EventsPerSecond = 100_000;
        options.Realtime.EventBurst = 100_000;
        _server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.StopAsync();
            await _server.DisposeAsync();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
