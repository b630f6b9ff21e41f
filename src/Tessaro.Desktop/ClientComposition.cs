using Tessaro.Engine;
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
        // The first screen's pictures are painted in the background while the window opens; the rest
        // waits for the first frame (WarmUpRest), so that it does not slow the window's start.
        _ = Tessaro.Game.Art.ArtLibrary.Shared.WarmUpFirstScreenAsync();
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
        GameScenes.RegisterAll(engine);
        // The game server may still be starting: its clients join the engine once it answers. They are
        // built here, off the main thread, because building them costs more than a frame can spare.
        Settings.ServerAddress.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } address)
            {
                var clients = OnlineClients.Create(engine, address);
                engine.Dispatcher.Post(() => clients.AddTo(engine));
            }
            else engine.Dispatcher.Post(() => engine.Log.Write("no game server: online play is off"));
        }, TaskScheduler.Default);
        return engine;
    }

    /// <summary>The backend and room clients for a game server, reached through the engine's services.</summary>
    public static void AddOnlineClients(GameEngine engine, Uri address) => OnlineClients.Create(engine, address).AddTo(engine);

    /// <summary>Paints every other picture and sound in the background (the first match must not wait for them).</summary>
    public void WarmUpRest() => _ = Tessaro.Game.Art.ArtLibrary.Shared.WarmUpAsync();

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
