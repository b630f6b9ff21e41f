/*
 * Starts one server per call to StartAsync, with a manual clock and an HTTP client already pointed
 * at it. Tests move time through Clock, call the server through Api or Client, and reach its
 * services through Service. Disposing stops the server before its data folder is deleted.
 */
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Tests.Accounts;

/// <summary>A real server on 127.0.0.1 with a free port and its own data folder, deleted at the end.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    /// <summary>
    /// Called only with a started server: port 0 lets the system choose a port, so the address is
    /// known only after binding.
    /// </summary>
    private ServerHost(TessaroServer server, ServerOptions options, ManualClock clock)
    {
        Server = server;
        Options = options;
        Clock = clock;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Api = new TestApi(Client);
    }

    public TessaroServer Server { get; }
    public ServerOptions Options { get; }
    public ManualClock Clock { get; }
    public HttpClient Client { get; }
    public TestApi Api { get; }
    public string DataDir => Options.DataDir;

    /// <summary>Leaves the data folder in place at the end, for a test that starts a server on it again.</summary>
    public bool KeepData { get; init; }

    public static async Task<ServerHost> StartAsync(Action<ServerOptions>? configure = null, string? dataDir = null, bool keepData = false)
    {
        var clock = new ManualClock();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tessaro-test-" + Guid.NewGuid().ToString("N")),
            PasswordIterations = 100_000,
            Clock = clock,
        };
        // Runs after the defaults are set and before the server is created, so a test can override
        // any of them.
        configure?.Invoke(options);
        var server = TessaroServer.Create(options);
        await server.StartAsync();
        return new ServerHost(server, options, clock) { KeepData = keepData };
    }

    public T Service<T>() where T : notnull => (T)Server.Services.GetService(typeof(T))!;

    /// <summary>
    /// The order matters: the server must stop and the pooled SQLite connections must close before
    /// the folder is deleted, or files could still be open. A failed delete is ignored and leaves
    /// the folder behind.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (KeepData) return;
        try { Directory.Delete(Options.DataDir, recursive: true); }
        catch (IOException) { }
    }
}
