using Tessaro.Engine;
using Tessaro.Game.Platform.Backend;
using Tessaro.Server.Hosting;

namespace Tessaro.Game.Tests.Backend;

/// <summary>A real server on a free port, a headless engine and the game's backend client between them.</summary>
public sealed class BackendFixture : IAsyncDisposable
{
    public const string Title = "7315";

    private BackendFixture(TessaroServer server, string dir)
    {
        Server = server;
        _dir = dir;
        Host = new HeadlessHost();
    }

    private readonly string _dir;

    public TessaroServer Server { get; }
    public HeadlessHost Host { get; }
    /// <summary>The thread that runs the frames; async tests may move between pool threads, so it is taken per pump.</summary>
    public int MainThread { get; private set; }

    public static async Task<BackendFixture> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-game-backend-" + Guid.NewGuid().ToString("N"));
        var server = TessaroServer.Create(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, PasswordIterations = 100_000 });
        await server.StartAsync();
        return new BackendFixture(server, dir);
    }

    public HttpBackendService NewClient() => new(Server.BaseAddress, Host.Engine.Dispatcher);

    /// <summary>Runs frames (with short real pauses for the network) until the handler has run.</summary>
    public T Await<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        object? outcome = null;
        call(r => { AssertMainThread(); outcome = r; }, e => { AssertMainThread(); outcome = e; });
        Pump(() => outcome is not null);
        return outcome as T ?? throw new Xunit.Sdk.XunitException("expected success, got " + outcome);
    }

    public BackendError AwaitFailure<T>(Action<Action<T>, Action<BackendError>> call)
    {
        object? outcome = null;
        var successes = 0;
        call(r => { AssertMainThread(); successes++; outcome = r; }, e => { AssertMainThread(); outcome = e; });
        Pump(() => outcome is not null);
        Assert.Equal(0, successes);
        return Assert.IsType<BackendError>(outcome);
    }

    public void Pump(Func<bool> done)
    {
        MainThread = Environment.CurrentManagedThreadId;
        // generous: a loaded machine answers late, and waiting for an answer that comes costs nothing
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer from the backend");
            Thread.Sleep(2);
            Host.Step();
        }
    }

    private void AssertMainThread() => Assert.Equal(MainThread, Environment.CurrentManagedThreadId);

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.StopAsync();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
