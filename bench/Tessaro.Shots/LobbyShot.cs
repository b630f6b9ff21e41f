/*
 * Builds a lobby in which several headless clients meet through one in-process room hub, and
 * returns the host of the client to be pictured. Build takes that client through the menu to open
 * a table, then creates the other clients one at a time and lets each join by matchmaking or by
 * the private room's id. Client prepares an engine with its player record, services and lobby
 * connection. The clients share the hub and the dictionary of records, through which each Profiles
 * object can read the other players' data. Nothing runs on its own: StepAll must keep stepping the
 * hosts for joins to progress.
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

namespace Tessaro.Shots;

/// <summary>
/// The lobby with some players present: the pictured client opens a four-seat table (or a private
/// room) in its menu and the others, headless engines over the same in-process rooms, come in.
/// </summary>
internal static class LobbyShot
{
    /// <summary>
    /// present counts the shown client, so 4 adds P2 to P4. It may not exceed 4, as there are only
    /// three names for the others.
    /// </summary>
    public static HeadlessHost Build(int present, bool privateRoom, bool twoSeats, int seed)
    {
        var hub = new InProcessRoomHub();
        var records = new Dictionary<string, Dictionary<string, string>>();
        var shown = Client(hub, records, "P1", "You", seed);
        var engine = shown.Engine;
        OfflineProfile.Ensure(engine, "P1");
        GameSceneBuilder.EnsureStatics(engine);
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        shown.Step();
        var menu = engine.FindComponents<PlayMenuController>().First();
        // privateRoom wins over twoSeats, both here and when the others join.
        menu.ShowGameConfiguration(privateRoom ? 2 : twoSeats ? 0 : 1);
        shown.Step();
        shown.Click("PlayButton");
        string[] names = ["Mira", "Tobias", "Quinn"];
        var others = new List<HeadlessHost>();
        void StepAll(float seconds)
        {
            // All hosts move in small equal steps, so no client runs ahead while messages pass
            // between them.
            for (var t = 0f; t < seconds; t += 1f / 30f)
            {
                shown.Step(1f / 30f);
                foreach (var o in others) o.Step(1f / 30f);
            }
        }
        StepAll(0.5f);
        for (var i = 1; i < present; i++)
        {
            var other = Client(hub, records, "P" + (i + 1), names[i - 1], seed + i);
            // Added before stepping, so that StepAll moves the newcomer too.
            others.Add(other);
            var gm = GameManager.Of(other.Engine);
            var m = Matchmaker.Of(other.Engine);
            StepAll(0.2f);
            // The id comes from the shown client's manager, so its room must already exist; the
            // stepping after the PlayButton click gives it time.
            if (privateRoom) m.JoinPrivateRoom(GameManager.Of(engine).privateRoomID!);
            else
            {
                gm.type = twoSeats ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
                gm.mode = MyGameMode.Classic;
                gm.payoutCoins = 500;
                m.JoinRoomAndStartGame();
            }
            StepAll(0.6f);
        }
        StepAll(0.5f);
        return shown;
    }

    private static HeadlessHost Client(InProcessRoomHub hub, Dictionary<string, Dictionary<string, string>> records, string id, string name, int seed)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed });
        var gm = GameManager.Of(host.Engine);
        gm.MyPlayerId = id;
        gm.nameMy = name;
        // Starts from the standard user data and overrides three entries; seed 7 gives avatar 3 (7
        // % 5 + 1).
        var record = new Dictionary<string, string>(MyPlayerData.InitialUserData(false))
        {
            ["LoggedType"] = "Guest",
            [MyPlayerData.PlayerName] = name,
            [MyPlayerData.AvatarIndexKey] = ((seed % 5) + 1).ToString(CultureInfo.InvariantCulture),
        };
        records[id] = record;
        var profiles = new Profiles(records, id);
        host.Engine.Services.Set<IUserDataService>(profiles);
        gm.myPlayerData = new MyPlayerData(record, true, profiles);
        var rooms = new InProcessRoomService(hub, host.Engine);
        host.Engine.Services.Set<IRoomService>(rooms);
        GameSceneBuilder.EnsureStatics(host.Engine);
        Matchmaker.Of(host.Engine);
        // Each request is followed by a step, so the connection is handled before the lobby is
        // joined.
        rooms.Connect(id, "t", "shots");
        host.Step();
        rooms.JoinLobby();
        host.Step();
        return host;
    }

    private sealed class Profiles(Dictionary<string, Dictionary<string, string>> records, string me) : IUserDataService
    {
        public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
        {
            // Hands out a copy, so a reader cannot alter the shared record.
            if (records.TryGetValue(playerId, out var r)) onSuccess(new Dictionary<string, string>(r));
            else onFailure("unknown " + playerId);
        }

        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure)
        {
            foreach (var (k, v) in data) records[me][k] = v;
            onSuccess();
        }
    }
}
