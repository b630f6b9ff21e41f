/*
 * Builds a playable match for one client without a window, so that the tests can drive the real
 * scene. Start fills the GameManager and the engine's services first, then loads the scene and
 * runs one frame, because the scene reads those values when it comes up. The recorded room stands
 * for the other members: a test delivers events through Room, advances time through Host and reads
 * the outcome from Gui, Gm or Profile. Tests that need a running turn call WaitForFirstTurn after
 * Start, and disposing the fixture ends the engine host.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Match;

/// <summary>One client with the real match scene, a recorded room and an in-memory profile.</summary>
public sealed class MatchFixture : IDisposable
{
    public const int EmojiCount = 72;

    private MatchFixture(HeadlessHost host, GameManager gm, RecordingRoomService? room, OfflineUserDataService profile)
    {
        Host = host;
        Gm = gm;
        Room = room;
        Profile = profile;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public RecordingRoomService? Room { get; }
    public OfflineUserDataService Profile { get; }
    /// <summary>
    /// Looked up again at each read, since the scene that holds the controller is loaded only after
    /// the fixture is constructed; a beforeStart callback runs too early to use it.
    /// </summary>
    public GameGUIController Gui => Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;

    /// <summary>
    /// Starts "GameScene" for <paramref name="myId"/> against <paramref name="opponents"/> (slot order;
    /// null = empty slot). Opponents listed in <paramref name="absent"/> are not in the room.
    /// With <paramref name="offline"/> there is no room at all.
    /// </summary>
    public static MatchFixture Start(string myId, string?[] opponents, MyGameType type = MyGameType.FourPlayer,
        MyGameMode mode = MyGameMode.Classic, int stake = 1000, int firstPlayer = 0, bool offline = false,
        string[]? absent = null, bool allReady = true, int seed = 7, Action<MatchFixture>? beforeStart = null, string ownedChats = "", string ownedEmoji = "")
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed });
        var engine = host.Engine;
        var gm = GameManager.Of(engine);
        var initial = MyPlayerData.InitialUserData(false);
        initial[MyPlayerData.ChatsKey] = ownedChats;
        initial[MyPlayerData.EmojiKey] = ownedEmoji;
        var profile = new OfflineUserDataService(myId, initial);
        engine.Services.Set<IUserDataService>(profile);
        engine.Services.Set<IEconomyService>(new LocalEconomyService(profile, TimeProvider.System, new Random(seed)));
        gm.MyPlayerId = myId;
        gm.nameMy = "Me " + myId;
        gm.myPlayerData = new MyPlayerData(profile.Data, true, profile);
        gm.type = type;
        // Only TwoPlayer asks for two; a Private match gets 4 here even when fewer opponents are
        // passed.
        gm.requiredPlayers = type == MyGameType.TwoPlayer ? 2 : 4;
        gm.mode = mode;
        gm.payoutCoins = stake;
        gm.firstPlayerInGame = firstPlayer;
        gm.offlineMode = offline;
        // All three slots are written, so a short list is padded with null: ["B"] gives B, null,
        // null.
        for (var i = 0; i < 3; i++)
        {
            gm.opponentsIDs[i] = i < opponents.Length ? opponents[i] : null;
            gm.opponentsNames[i] = i < opponents.Length && opponents[i] is { } id ? "Name " + id : null;
        }
        // The dice and then the delays come from one seeded generator, so the order of the two
        // draws matters for repeatable matches. Dice lie in 1 to 6, as the upper bound of Next is
        // exclusive.
        var random = new Random(seed);
        gm.botDiceValues = Enumerable.Range(0, 100).Select(_ => random.Next(1, 7)).ToList();
        gm.botDelays = Enumerable.Range(0, 100).Select(_ => 2f + (float)random.NextDouble() * 0.5f).ToList();

        RecordingRoomService? room = null;
        if (!offline)
        {
            var present = opponents.Where(o => o is not null && !Tessaro.Rules.SeatIds.IsBot(o) && !(absent ?? []).Contains(o)).Cast<string>().ToArray();
            room = new RecordingRoomService(myId, present);
            engine.Services.Set<Tessaro.Game.Platform.Rooms.IRoomService>(room);
        }

        var statics = engine.CreateObject(StaticGameVariablesController.ContainerName);
        statics.SurvivesSceneLoads = true;
        var container = statics.AddComponent<StaticGameVariablesController>();
        container.emoji = Enumerable.Range(0, EmojiCount).Select(i => new Sprite("emoji" + i, 1, 1, [255, 255, 255, 255])).ToArray();

        var fixture = new MatchFixture(host, gm, room, profile);
        if (allReady)
        {
            // The local player counts as one, while bots, empty slots and absent players add
            // nothing: ["B", "_BOT0", null] gives 2.
            var humans = opponents.Count(o => o is not null && !Tessaro.Rules.SeatIds.IsBot(o) && !(absent ?? []).Contains(o));
            gm.readyPlayersCount = 1 + humans;
        }
        // Runs when services and match settings are in place but before the scene exists, which
        // lets a test register listeners that must be there from the first frame.
        beforeStart?.Invoke(fixture);
        GameSceneBuilder.Register(engine);
        engine.Scenes.LoadNow(GameSceneBuilder.SceneName);
        host.Step();
        return fixture;
    }

    /// <summary>Runs until the readiness wait is over.</summary>
    public void WaitForFirstTurn() => Assert.True(Host.RunUntil(() => Gui.AllPlayersReady || Gui.FinishWindowActive, 2f));

    public int Slot(int seat) => Gui.SeatSlots[seat];

    public PlayerAvatarController Frame(int seat) => Gui.Frame(Gui.playerObjects[seat])!;

    /// <summary>
    /// Gives -1 when no seat has the id.
    /// </summary>
    public int SeatOf(string id) => Gui.playerObjects.FindIndex(p => p.id == id);

    public void Dispose() => Host.Dispose();
}
