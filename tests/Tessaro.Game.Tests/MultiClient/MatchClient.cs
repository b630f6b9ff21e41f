/*
 * Bundles all that one player of a shared match needs, so that several can run side by side in one
 * process and meet only in the room hub. The constructor fills the engine's services, registers
 * the match scenes and connects last; from then on the owner calls Frame on each client in turn.
 * The read-only properties look into the running match for assertions.
 */
using Tessaro.Game.Online;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.MultiClient;

/// <summary>One client of a shared match: its own engine, shared state, profile and room service.</summary>
public sealed class MatchClient : IDisposable
{
    public MatchClient(InProcessRoomHub hub, string id, int seed)
    {
        Id = id;
        Host = new HeadlessHost(new EngineOptions { Seed = seed });
        Gm = GameManager.Of(Engine);
        Gm.MyPlayerId = id;
        Gm.nameMy = "Player " + id;
        Profile = new OfflineUserDataService(id, MyPlayerData.InitialUserData(false));
        Engine.Services.Set<IUserDataService>(Profile);
        Engine.Services.Set<IEconomyService>(new LocalEconomyService(Profile, TimeProvider.System, new Random(seed)));
        Gm.myPlayerData = new MyPlayerData(Profile.Data, true, Profile);
        Rooms = new InProcessRoomService(hub, Engine);
        Engine.Services.Set<IRoomService>(Rooms);
        Matchmaker.Of(Engine);
        MatchScenes.Register(Engine);
        // Derived from the client's seed, so a run repeats while neighbours play differently: seed
        // 100 gives 3107 and seed 101 gives 3138.
        Player = new AutoPlayer(Host, seed * 31 + 7);
        Rooms.Connect(id, "token-" + id, "1");
    }

    public string Id { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public OfflineUserDataService Profile { get; }
    public InProcessRoomService Rooms { get; }
    public AutoPlayer Player { get; }
    public bool AutoPlay { get; set; } = true;

    /// <summary>
    /// Looked up afresh on each read and null until the match scene has created its controller.
    /// Positions and FinishOrder need it to exist.
    /// </summary>
    public GameGUIController? Gui => Engine.FindByName("GameController")?.GetComponent<GameGUIController>();

    public LudoGameController? Board => Gm.miniGame as LudoGameController;

    public bool Over => Gui?.FinishWindowActive ?? false;

    /// <summary>
    /// The engine steps first, so the automatic player acts on the current state. It stays idle
    /// before the match scene is up and after the finish window opens.
    /// </summary>
    public void Frame(float dt)
    {
        Host.Step(dt);
        if (AutoPlay && Gui is { FinishWindowActive: false }) Player.Act();
    }

    /// <summary>Every seat's four pawn positions, seats in seat order.</summary>
    public int[][] Positions() => Gui!.playerObjects
        .Select(seat => seat.pawns.Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray())
        .ToArray();

    public string[] FinishOrder() => Gui!.playersFinished.Select(p => p.id).ToArray();

    public void Dispose() => Host.Dispose();
}
