using Tessaro.Desktop.Media;
using Tessaro.Engine;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.Desktop;

/// <summary>
/// Builds one game client: the engine, the game's scenes and the per-client services they reach
/// through <see cref="GameEngine.Services"/>. The window program uses it; so can tests and tools.
/// </summary>
public sealed class ClientComposition(ClientSettings settings)
{
    private const long MaxLogBytes = 2 * 1024 * 1024;

    public ClientSettings Settings { get; } = settings;

    public GameEngine CreateEngine()
    {
        // The pictures and sounds are painted in the background while the window opens.
        _ = Tessaro.Game.Art.ArtLibrary.Shared.WarmUpAsync();
        Directory.CreateDirectory(Settings.Folders.Config);
        Directory.CreateDirectory(Settings.Folders.Data);
        var engine = new GameEngine(new EngineOptions
        {
            ConfigDir = Settings.Folders.Config,
            DataDir = Settings.Folders.Data,
            LogToConsole = Settings.LogToConsole,
            Seed = Settings.Seed,
        });
        engine.Log.FilePath = LogFile(Settings.Folders.Data);
        engine.Services.Set(Settings);
        engine.Services.Set(CallDevices(engine));
        GameScenes.RegisterAll(engine);
        // The game server may still be starting: its clients join the engine once it answers.
        Settings.ServerAddress.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } address) engine.Dispatcher.Post(() => AddOnlineClients(engine, address));
            else engine.Dispatcher.Post(() => engine.Log.Write("no game server: online play is off"));
        }, TaskScheduler.Default);
        return engine;
    }

    /// <summary>The backend and room clients for a game server, reached through the engine's services.</summary>
    public static void AddOnlineClients(GameEngine engine, Uri address)
    {
        engine.Services.Set<IBackendService>(new HttpBackendService(address, engine.Dispatcher, engine.Log.Write));
        var realtime = new RealtimeClientSettings { ServerAddress = address };
        engine.Services.Set(realtime);
        engine.Services.Set<IRoomService>(new SignalRRoomService(realtime, engine.Dispatcher, engine.Log)
        {
            BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong,
        });
        engine.Log.Write($"online clients use {address}");
    }

    /// <summary>The devices calls record and play with: SDL's, or with --fake-media a tone and a test card (sound still plays).</summary>
    private ICallMediaDevices CallDevices(GameEngine engine)
    {
        var sdl = new SdlMediaDevices(engine.Log.Write);
        if (!Settings.FakeMedia) return sdl;
        engine.Log.Write("calls use fake media: a tone and a test card");
        return new FakeMediaDevices(FakeMediaDevices.ToneFor(Environment.UserName + Environment.ProcessId), (byte)(Environment.ProcessId % 7), sdl);
    }

    /// <summary>Shows the first scene.</summary>
    public void Start(GameEngine engine) => engine.Scenes.LoadNow(GameScenes.First);

    /// <summary>The window was minimised (true) or restored; the room service's background time-out hangs off this.</summary>
    public void OnPaused(GameEngine engine, bool paused) => engine.Services.TryGet<IRoomService>()?.SetPaused(paused);

    // One previous log is kept; the current one starts fresh when it has grown large.
    private static string LogFile(string dataDir)
    {
        var path = Path.Combine(dataDir, "tessaro.log");
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxLogBytes) File.Move(path, path + ".old", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return path;
    }
}
