using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// One player's device: its own engine, shared state, backend client and networked room service,
/// signed in to the real server as a guest. Its frames are run by the test on the test's thread.
/// </summary>
public sealed class NetworkClient : IRoomCallbacks, IAsyncDisposable
{
    public const string GameVersion = "e2e-1";
    public const int StartCoins = 25000;

    private readonly SignalRRoomService _network;
    private RoomOptions? _createWhenNoMatch;
    private bool _watchingDice;

    public NetworkClient(Uri server, string name, int seed)
    {
        Name = name;
        Host = new HeadlessHost(new EngineOptions { Seed = seed });
        Gm = GameManager.Of(Engine);
        Backend = new HttpBackendService(server, Engine.Dispatcher, Engine.Log.Write);
        Engine.Services.Set<IBackendService>(Backend);
        var profiles = new BackendUserDataService(Backend);
        Engine.Services.Set<IUserDataService>(profiles);
        Engine.Services.Set<IEconomyService>(new HttpEconomyService(Backend));
        var realtime = new RealtimeClientSettings { ServerAddress = server, KeepAliveInterval = TimeSpan.FromMilliseconds(250) };
        _network = new SignalRRoomService(realtime, Engine.Dispatcher, Engine.Log);
        Rooms = new CountingRoomService(_network);
        Engine.Services.Set<IRoomService>(Rooms);
        Rooms.AddCallbackTarget(this);
        ReadyToPlayCounter.Attach(Rooms, Gm);
        MatchScenes.Register(Engine);
        Player = new AutoPlayer(Host, seed * 31 + 7);
    }

    public string Name { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public HttpBackendService Backend { get; }
    public CountingRoomService Rooms { get; }
    public AutoPlayer Player { get; }
    public bool AutoPlay { get; set; } = true;

    /// <summary>The backend player id, once signed in; also the room nickname and the seat id.</summary>
    public string? Id { get; private set; }

    /// <summary>The first failure any service reported to this client.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every die face shown on this device: (seat index, value), in order.</summary>
    public List<(int Seat, int Value)> Throws { get; } = [];

    public List<string> Disconnects { get; } = [];

    public GameGUIController? Gui => Engine.FindByName("GameController")?.GetComponent<GameGUIController>();

    public bool Over => Gui?.FinishWindowActive ?? false;

    // ----- sign-in and matchmaking, as the game does them -----

    /// <summary>Guest sign-in by a new device id, a first profile, the room token, the room service and its lobby.</summary>
    public void SignInAndConnect()
    {
        Backend.LoginWithCustomId(StaticStrings.BackendTitleID, Guid.NewGuid().ToString(), true, signedIn =>
        {
            var id = signedIn.PlayerId;
            Id = id;
            var profile = new Dictionary<string, string>
            {
                ["LoggedType"] = "Guest",
                ["PlayerName"] = Name,
                [MyPlayerData.CoinsKey] = StartCoins.ToString(CultureInfo.InvariantCulture),
                [MyPlayerData.AvatarIndexKey] = "0",
            };
            Backend.UpdateUserData(profile, _ => { }, e => Fail("profile write: " + e.Message));
            Gm.MyPlayerId = id;
            Gm.nameMy = Name;
            Gm.myPlayerData = new MyPlayerData(profile, true, Engine.Services.Get<IUserDataService>());
            Backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t => Rooms.Connect(id, t.Token, GameVersion), e => Fail("room token: " + e.Message));
        }, e => Fail("sign-in: " + e.Message));
    }

    public void OnConnectedToMaster()
    {
        if (!Rooms.InRoom) Rooms.JoinLobby();
    }

    /// <summary>Joins a random room with this matching key, or creates one with these options when none waits.</summary>
    public void JoinRandomOrCreate(string key, RoomOptions? createWhenNoMatch)
    {
        _createWhenNoMatch = createWhenNoMatch;
        Rooms.JoinRandomRoom(new Dictionary<string, object> { ["m"] = key });
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        if (_createWhenNoMatch is null) Fail($"no room to join: {code} {message}");
        else Rooms.CreateRoom(null, _createWhenNoMatch);
    }

    public void OnCreateRoomFailed(short code, string message) => Fail($"create room: {code} {message}");

    public void OnDisconnected(string cause) => Disconnects.Add(cause);

    /// <summary>The master's start of a random room's match reaches the others as event 174.</summary>
    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.SenderActor == Rooms.LocalActorNumber) Fail("got back its own event " + roomEvent.Code);
        if (roomEvent.Code == (byte)EnumRoom.StartGame) LoadGameScene();
        else if (roomEvent.Code == (byte)EnumRoom.StartWithBots) AddBots();
    }

    /// <summary>Bots into this client's free opponent slots, as every client of a room does once the master calls for them.</summary>
    public void AddBots()
    {
        for (var slot = 0; slot < Gm.requiredPlayers - 1; slot++)
        {
            if (Gm.opponentsIDs[slot] is not null) continue;
            Gm.opponentsIDs[slot] = BotPlayers.BotId(slot);
            Gm.opponentsNames[slot] = BotPlayers.BotName(Engine.Random);
        }
    }

    public bool SeatsFilled => Gm.opponentsIDs.Take(Gm.requiredPlayers - 1).All(id => id is not null);

    public void LoadGameScene()
    {
        if (Gm.gameSceneStarted) return;
        Gm.gameSceneStarted = true;
        Engine.Scenes.Load(Gm.GameScene);
    }

    // ----- frames -----

    public void Frame(float dt)
    {
        Host.Step(dt);
        WatchDice();
        if (AutoPlay && dt > 0 && Gui is { FinishWindowActive: false }) Player.Act();
    }

    private void WatchDice()
    {
        if (_watchingDice || Gui is not { playerObjects.Count: > 0 } gui) return;
        _watchingDice = true;
        for (var s = 0; s < gui.playerObjects.Count; s++)
        {
            var seat = s;
            if (gui.playerObjects[s].dice?.GetComponent<GameDiceController>() is { } die) die.FaceChanged += v => Throws.Add((seat, v));
        }
    }

    /// <summary>Every seat's four pawn positions, seats in seat order.</summary>
    public int[][] Positions() => Gui!.playerObjects
        .Select(seat => seat.pawns.Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray())
        .ToArray();

    public string[] FinishOrder() => Gui!.playersFinished.Select(p => p.id).ToArray();

    private void Fail(string what) => Failure ??= Name + ": " + what;

    public async ValueTask DisposeAsync()
    {
        await _network.DisposeAsync();
        Backend.Dispose();
        Host.Dispose();
    }
}
