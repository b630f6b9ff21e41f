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
        MatchScenes.Register(Engine);
        Matchmaking = Matchmaker.Of(Engine);
        Matchmaking.JoinFailed += reason => JoinFailure = reason;
        Player = new AutoPlayer(Host, seed * 31 + 7);
    }

    public string Name { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public HttpBackendService Backend { get; }
    public CountingRoomService Rooms { get; }
    public AutoPlayer Player { get; }
    public Matchmaker Matchmaking { get; }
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

    public void OnDisconnected(string cause) => Disconnects.Add(cause);

    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.SenderActor == Rooms.LocalActorNumber) Fail("got back its own event " + roomEvent.Code);
    }

    /// <summary>Looks for a random room of this table, as the table screen's start does.</summary>
    public void Play(MyGameMode mode, MyGameType type, int stake)
    {
        Gm.offlineMode = false;
        Gm.mode = mode;
        Gm.type = type;
        Gm.payoutCoins = stake;
        Matchmaking.JoinRoomAndStartGame();
    }

    public void CreatePrivate(int stake)
    {
        Gm.type = MyGameType.Private;
        Gm.payoutCoins = stake;
        Matchmaking.CreatePrivateRoom();
    }

    /// <summary>The join failure the lobby would show, if any.</summary>
    public string? JoinFailure { get; private set; }

    public bool InMatch => Gui is { playerObjects.Count: > 0 };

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
