using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>
/// A real game server on 127.0.0.1 and one engine that plays the main thread: Pump runs frames on the
/// calling thread while the network works, so a callback seen off that thread is a fault.
/// </summary>
public sealed class ClientHarness : IAsyncDisposable
{
    private readonly TessaroServer _server;
    private readonly string _dir;
    private int _pumpThread = -1;

    private ClientHarness(TessaroServer server, string dir)
    {
        _server = server;
        _dir = dir;
        Engine = new GameEngine();
    }

    public GameEngine Engine { get; }

    public List<string> OffMainThread { get; } = [];

    public RealtimeClientSettings Settings => new() { ServerAddress = _server.BaseAddress, KeepAliveInterval = TimeSpan.FromMilliseconds(250) };

    public static async Task<ClientHarness> StartAsync(Action<RealtimeOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-client-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataDir = dir, Urls = "http://127.0.0.1:0", TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        options.Realtime.CallAppIds = ["test-calls"];
        configure?.Invoke(options.Realtime);
        var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync();
        return new ClientHarness(server, dir);
    }

    /// <summary>Puts the friends on the player's friends list (creating the accounts as needed): the chat gives presence only of friends.</summary>
    public async Task BefriendAsync(string player, params string[] friends)
    {
        var store = _server.Services.GetRequiredService<Tessaro.Server.Storage.IAccountStore>();
        foreach (var id in friends.Prepend(player))
            await store.CreateAccountWithLoginAsync("test", id, null, id, id, 0);
        foreach (var f in friends) await store.AddFriendAsync(player, f, 1000, 0);
    }

    public string Token(string player) =>
        _server.Services.GetRequiredService<RoomServiceTokens>().Issue(player, RealtimeOptions.DefaultRoomAppId);

    public SignalRRoomService Rooms() => new(Settings, Engine.Dispatcher, Engine.Log);

    /// <summary>Records where a callback ran; call it first thing in every test callback.</summary>
    public void Seen(string what)
    {
        if (Environment.CurrentManagedThreadId != _pumpThread) lock (OffMainThread) OffMainThread.Add(what);
    }

    /// <summary>
    /// Runs frames on this thread until the condition holds; false after the time is up. The bound is
    /// generous on purpose: it costs nothing when the condition comes fast, and a loaded machine is slow.
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 30)
    {
        _pumpThread = Environment.CurrentManagedThreadId;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Engine.Frame(1f / 60f);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Runs frames for a while, for checking that nothing (more) happens.</summary>
    public void PumpFor(double seconds)
    {
        _pumpThread = Environment.CurrentManagedThreadId;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Engine.Frame(1f / 60f);
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Engine.Dispose();
        await _server.StopAsync();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
