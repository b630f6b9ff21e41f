using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// The last human's finish event against the bot this device is still playing: over a network the
/// sender is ahead, so its "I am last" can arrive while the bot's last move is still under way here.
/// </summary>
public sealed class FinishEventTests
{
    [Theory]
    // The bot is current: on the sender's device it finished, and the sender was left last.
    [InlineData("_BOT2", new[] { "P_A", "_BOT1", "_BOT2", "P_B" })]
    // The sender is current: it finished on its own turn, ahead of the bot.
    [InlineData("P_B", new[] { "P_A", "_BOT1", "P_B", "_BOT2" })]
    public void A_finish_event_ranks_the_sender_after_the_bots_it_saw_finish(string current, string[] expected)
    {
        var hub = new InProcessRoomHub();
        using var a = new HeadlessHost(new EngineOptions { Seed = 1 });
        using var b = new HeadlessHost(new EngineOptions { Seed = 2 });
        var gm = GameManager.Of(a.Engine);
        gm.MyPlayerId = "P_A";
        gm.nameMy = "A";
        var profile = new OfflineUserDataService("P_A");
        a.Engine.Services.Set<IUserDataService>(profile);
        gm.myPlayerData = new MyPlayerData(profile.Data, true, profile);
        var roomsA = new InProcessRoomService(hub, a.Engine);
        a.Engine.Services.Set<IRoomService>(roomsA);
        MatchScenes.Register(a.Engine);
        var roomsB = new InProcessRoomService(hub, b.Engine);
        roomsA.Connect("P_A", "t", "1");
        roomsB.Connect("P_B", "t", "1");
        Frames(a, b, 2);
        roomsA.CreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        Frames(a, b, 2);
        roomsB.JoinRoom("R");
        Frames(a, b, 2);
        Assert.Equal(2, roomsA.Players.Count);

        gm.type = MyGameType.FourPlayer;
        gm.requiredPlayers = 4;
        gm.payoutCoins = 0;
        string[] opponents = ["P_B", "_BOT1", "_BOT2"];
        for (var i = 0; i < 3; i++)
        {
            gm.opponentsIDs[i] = opponents[i];
            gm.opponentsNames[i] = opponents[i];
        }
        Assert.True(BotPlayers.extractBotMoves(gm, BotPlayers.generateBotMoves(new Random(3))));
        a.Engine.Scenes.Load("GameScene");
        Frames(a, b, 3);
        var gui = a.Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;
        Assert.Equal(["P_A", "P_B", "_BOT1", "_BOT2"], gui.playerObjects.Select(p => p.id));

        gui.SetFinishGame("P_A", true);
        gui.SetFinishGame("_BOT1", false);
        gui.currentPlayerIndex = gui.GetPlayerPosition(current);
        Assert.False(gui.FinishWindowActive);
        roomsB.RaiseEvent((byte)EnumRoom.FinishedGame, "P_B");
        Frames(a, b, 2);

        Assert.Equal(expected, gui.playersFinished.Select(p => p.id));
        Assert.True(gui.FinishWindowActive);
    }

    private static void Frames(HeadlessHost a, HeadlessHost b, int n)
    {
        for (var i = 0; i < n; i++)
        {
            a.Step(1f / 30f);
            b.Step(1f / 30f);
        }
    }
}
