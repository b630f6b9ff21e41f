using Tessaro.Engine;
using Tessaro.Server.Hosting;

namespace Tessaro.Desktop;

/// <summary>The game services started inside the desktop program, on a free local port, without holding up the first frame.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private readonly Task<TessaroServer?> _starting;

    private EmbeddedServer(Task<TessaroServer?> starting)
    {
        _starting = starting;
        Address = starting.ContinueWith(t => t.Result?.BaseAddress, TaskScheduler.Default);
    }

    /// <summary>The server's address once it listens; null when it could not start.</summary>
    public Task<Uri?> Address { get; }

    public static EmbeddedServer StartInBackground(string dataDir, DebugLog log)
    {
        var starting = Task.Run(async () =>
        {
            TessaroServer? server = null;
            try
            {
                var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir };
                // the player's own server on this machine: the developers' coin grant is theirs to use
                options.Economy.AllowCoinGrant = true;
                // The window is the program's face: the server only speaks up about problems.
                server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
                await server.StartAsync();
                log.Write($"game server listening on {server.BaseAddress}");
                return server;
            }
            catch (Exception e)
            {
                log.Write($"game server could not start, playing offline: {e.Message}");
                if (server is not null) await server.DisposeAsync();
                return null;
            }
        });
        return new EmbeddedServer(starting);
    }

    public async ValueTask DisposeAsync()
    {
        var server = await _starting;
        if (server is null) return;
        using var cts = new CancellationTokenSource(StopTimeout);
        try { await server.StopAsync().WaitAsync(cts.Token); }
        catch (OperationCanceledException) { }
        await server.DisposeAsync();
    }
}
