/*
 * Builds a headless device with its own engine, player record and coins, and drives it through the
 * play menu, matchmaking, the lobby and the match. The constructor registers services and scenes
 * before it loads the menu and connects to the shared hub. After that a test taps buttons through
 * PlayTable or ChooseAndPlay, calls Frame to move time on, and reads the outcome from properties
 * that look up the live screens on each access.
 */
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;
using Tessaro.Game.Tests.MultiClient;

namespace Tessaro.Game.Tests.Matchmaking;

/// <summary>
/// One device on the way into a match: a menu stand-in holding the screens of play, matchmaking,
/// the lobby, and the match scene, over an in-process room service.
/// </summary>
public sealed class LobbyClient : IDisposable
{
    public const string MenuSceneName = "MenuScene";

    public LobbyClient(InProcessRoomHub hub, SharedProfiles profiles, string id, int seed, int coins = 25000, bool connect = true, Func<IRoomService, GameEngine, IRoomService>? wrap = null)
    {
        Id = id;
        Host = new HeadlessHost(new EngineOptions { Seed = seed });
        Gm = GameManager.Of(Engine);
        Gm.MyPlayerId = id;
        Gm.nameMy = "Player " + id;
        var record = new Dictionary<string, string>(MyPlayerData.InitialUserData(false))
        {
            ["LoggedType"] = "Guest",
            [MyPlayerData.PlayerName] = "Player " + id,
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
        };
        // The store gets its own copy of the record, so later changes to the local dictionary do
        // not show in it.
        profiles[id] = new Dictionary<string, string>(record);
        // Others read this player's record from the shared store; its coins are its own economy's.
        Engine.Services.Set(profiles.For(id));
        var own = new OfflineUserDataService(id, record);
        Engine.Services.Set<IEconomyService>(new LocalEconomyService(own, TimeProvider.System, new Random(seed)));
        Gm.myPlayerData = new MyPlayerData(own.Data, true, own);
        // Without a connection Rooms stays null and no room service is set here, so tests that
        // read Rooms need connect left on.
        if (connect)
        {
            Rooms = new InProcessRoomService(hub, Engine);
            // The engine gets the wrapper, if there is one, while Rooms keeps the inner service,
            // so tests read the real room state even when creation is being refused.
            Engine.Services.Set(wrap is null ? Rooms : wrap(Rooms, Engine));
        }
        // The scene must be registered before LoadNow asks for it by name below.
        Engine.Scenes.Register(MenuSceneName, e =>
        {
            var container = e.CreateObject(StaticGameVariablesController.ContainerName);
            container.AddComponent<StaticGameVariablesController>().avatars = [new Sprite("a0", 1, 1, new byte[4]), new Sprite("a1", 1, 1, new byte[4]), new Sprite("a2", 1, 1, new byte[4])];
            var root = e.CreateObject("MenuCanvas").Stretch();
            PlayScreensBuilder.Build(root);
        });
        MatchScenes.Register(Engine);
        // Derives a separate seed for the automatic player: 100 gives 3107 and 101 gives 3138, so
        // neighbouring devices do not share one.
        Player = new AutoPlayer(Host, seed * 31 + 7);
        Engine.Scenes.LoadNow(MenuSceneName);
        if (connect)
        {
            Rooms!.Connect(id, "token-" + id, "1");
            Rooms.AddCallbackTarget(new LobbyJoiner(Rooms));
        }
    }

    public string Id { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public InProcessRoomService? Rooms { get; }
    public AutoPlayer Player { get; }
    public bool AutoPlay { get; set; } = true;

    public Matchmaker Matchmaking => Matchmaker.Of(Engine);
    public PlayMenuController? Menu => Engine.FindComponents<PlayMenuController>().FirstOrDefault();
    public ControlAvatars? Lobby => Gm.controlAvatars as ControlAvatars;
    public GameGUIController? Gui => Engine.FindByName("GameController")?.GetComponent<GameGUIController>();
    /// <summary>
    /// False while the match scene has no controller or its player list is still empty, so true
    /// means that the seats have been filled.
    /// </summary>
    public bool InMatch => Gui is { playerObjects.Count: > 0 };
    public bool Over => Gui?.FinishWindowActive ?? false;
    public int Coins => Gm.myPlayerData.GetCoins();

    public string? Status => Lobby?.StatusText?.Text;
    /// <summary>
    /// Null unless the failure window is showing, which lets tests wait for a non-null value as the
    /// sign of a failed join.
    /// </summary>
    public string? FailedReason => Lobby?.FailedToJoinRoomWindow is { ActiveSelf: true } ? Lobby.FailedToJoinRoomText?.Text : null;

    /// <summary>The ids shown in the lobby's opponent places (null: empty).</summary>
    public string?[] Shown() => Enumerable.Range(0, 3)
        .Select(i => Lobby?.OppoAvatar[i] is { ActiveInHierarchy: true } ? Gm.opponentsIDs[i] : null).ToArray();

    /// <summary>Opens the table screen as the menu button does, sets mode, seats and stake, and taps PLAY.</summary>
    public void PlayTable(MyGameMode mode, int seats, int stakeIndex)
    {
        Menu!.ShowGameConfiguration(seats == 2 ? 0 : 1);
        ChooseAndPlay(mode, seats, stakeIndex);
    }

    /// <summary>
    /// Works on a configuration screen that is already open, so private rooms can use it after
    /// opening their own variant. Each tap is asserted, so a hidden or blocked button fails the
    /// test here.
    /// </summary>
    public void ChooseAndPlay(MyGameMode mode, int seats, int stakeIndex)
    {
        var config = Menu!.GameConfiguration!;
        var modeIndex = Array.IndexOf(config.modes, mode);
        // The first mode has index 0 and needs no tap. A mode the screen does not offer gives -1
        // and is not tapped either.
        if (modeIndex > 0) Assert.True(Host.Click(config.Toggles[modeIndex]!.Object));
        // Where the seats row is hidden, the seats argument has no effect.
        if (config.SeatsRow is { ActiveInHierarchy: true }) Assert.True(Host.Click(config.SeatToggles[seats == 2 ? 0 : 1]!.Object));
        // The stake is reached by tapping plus from the one shown on opening, so an index of 3
        // means three taps.
        for (var i = 0; i < stakeIndex; i++) Assert.True(Host.Click(config.PlusButton!.Object));
        Assert.True(Host.Click(config.PlayButton!.Object));
    }

    /// <summary>
    /// The device steps first, so the automatic player acts on the new state. It acts only while a
    /// match is on screen without its finish window.
    /// </summary>
    public void Frame(float dt)
    {
        Host.Step(dt);
        if (AutoPlay && Gui is { FinishWindowActive: false }) Player.Act();
    }

    public string[] FinishOrder() => Gui!.playersFinished.Select(p => p.id).ToArray();

    public void Dispose() => Host.Dispose();

    /// <summary>Joins the lobby whenever the connection is back at the master, as the sign-in does.</summary>
    private sealed class LobbyJoiner(IRoomService rooms) : IRoomCallbacks
    {
        public void OnConnectedToMaster()
        {
            // Skipped while a room is held, so the callback does not ask for the lobby from inside
            // a room.
            if (!rooms.InRoom) rooms.JoinLobby();
        }
    }
}
