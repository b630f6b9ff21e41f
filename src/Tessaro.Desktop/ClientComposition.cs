using Tessaro.Desktop.Media;
using Tessaro.Engine;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Chat;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.Desktop;

/// <summary>
/// Builds one game client: the engine, the game's scenes, the online session and the per-client services they
/// reach through <see cref="GameEngine.Services"/>, each registered here by name of its type, and disposes
/// what it made when the client ends. The window program uses it; so do the headless player and tests.
/// </summary>
public sealed class ClientComposition(ClientSettings settings) : IAsyncDisposable
{
    private const long MaxLogBytes = 2 * 1024 * 1024;
    private readonly List<object> _owned = [];
    private readonly object _gate = new();
    private bool _disposed;

    public ClientSettings Settings { get; } = settings;

    /// <summary>The client's online session; made with the engine.</summary>
    public OnlineManager Online { get; private set; } = null!;

    /// <summary>Ends the program; the window sets it to close itself.</summary>
    public Action? Quit { get; set; }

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
        engine.Services.Set(CallDevices(engine));
        engine.Services.Set(new GameSettings());
        engine.Services.Set(GameManager.Of(engine));
        GameScenes.RegisterAll(engine);

        // The session and its dialog live as long as the client, above every scene.
        var lost = ConnectionLostController.Build(engine);
        var online = engine.CreateObject(OnlineManager.ObjectName).AddComponent<OnlineManager>();
        online.Object.SurvivesSceneLoads = true;
        online.connectionLost = lost;
        lost.Retry = online.Retry;
        lost.Quit = () => Quit?.Invoke();
        engine.Services.Set(online);
        engine.Services.Set(lost);
        Online = online;
        ScreenshotKey.Attach(engine, Settings.Folders.Data);

        // Reminders (the free fortune spin) go to the desktop's notifications, or a banner in the game.
        var notifications = new DesktopNotificationService(TimeProvider.System, SystemNotifier.Find(engine.Log.Write));
        engine.Services.Set<INotificationService>(notifications);
        Tessaro.Game.Menus.NotificationToast.Attach(engine, notifications);

        // The game server may still be starting: its clients join the session once it answers.
        Settings.ServerAddress.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } address) engine.Dispatcher.Post(() => AddOnlineClients(engine, address));
            else engine.Dispatcher.Post(() =>
            {
                engine.Log.Write("no game server: online play is off");
                online.ServerUnavailable();
            });
        }, TaskScheduler.Default);
        return engine;
    }

    /// <summary>Paints every other picture and sound in the background (the first match must not wait for them).</summary>
    public void WarmUpRest() => _ = Tessaro.Game.Art.ArtLibrary.Shared.WarmUpAsync();

    /// <summary>The backend, social and room clients for a game server, registered and handed to the session.</summary>
    public void AddOnlineClients(GameEngine engine, Uri address)
    {
        lock (_gate)
        {
            if (_disposed) return;
            var backend = Own(new HttpBackendService(address, engine.Dispatcher, engine.Log.Write));
            var social = Own(new HttpSocialNetwork(address, engine.Dispatcher));
            var realtime = new RealtimeClientSettings { ServerAddress = address };
            var rooms = Own(new SignalRRoomService(realtime, engine.Dispatcher, engine.Log)
            {
                BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong,
            });
            var userData = new BackendUserDataService(backend);
            engine.Services.Set<IBackendService>(backend);
            engine.Services.Set<ISocialNetwork>(social);
            engine.Services.Set(realtime);
            engine.Services.Set<IRoomService>(rooms);
            engine.Services.Set<IUserDataService>(userData);
            engine.Services.Set<IEconomyService>(new HttpEconomyService(backend));
            engine.Services.Set<IChatServiceFactory>(Own(new SignalRChatServiceFactory(realtime, engine.Dispatcher, engine.Log)));
            engine.Log.Write($"online clients use {address}");
            engine.Services.Get<OnlineManager>().UseServices(new OnlineServices(backend, userData, rooms, social));
        }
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
    public void OnPaused(GameEngine engine, bool paused)
    {
        engine.Services.TryGet<IRoomService>()?.SetPaused(paused);
        engine.Services.TryGet<OnlineManager>()?.OnPaused(paused);
    }

    public async ValueTask DisposeAsync()
    {
        object[] owned;
        lock (_gate)
        {
            _disposed = true;
            owned = [.. _owned];
            _owned.Clear();
        }
        // profile writes made just before the end still reach the server
        foreach (var b in owned.OfType<HttpBackendService>()) await b.DrainAsync(TimeSpan.FromSeconds(5));
        foreach (var o in owned.Reverse())
        {
            if (o is IAsyncDisposable a) await a.DisposeAsync();
            else if (o is IDisposable d) d.Dispose();
        }
    }

    private T Own<T>(T service) where T : class
    {
        _owned.Add(service);
        return service;
    }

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
