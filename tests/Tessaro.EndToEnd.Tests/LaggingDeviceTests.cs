using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// Over a network another device is a little ahead of this one: its events can arrive while this
/// device is still showing the move before. One device under test ("P_A") with bots in seats 2
/// and 3, and a bare room member ("P_B", seat 1) whose events the test writes by hand.
/// </summary>
public sealed class LaggingDeviceTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly HeadlessHost _a = new(new EngineOptions { Seed = 1 });
    private readonly HeadlessHost _b = new(new EngineOptions { Seed = 2 });
    private readonly InProcessRoomService _roomsB;
    private readonly GameGUIController _gui;

    public LaggingDeviceTests()
    {
        var hub = new InProcessRoomHub();
        var gm = GameManager.Of(_a.Engine);
        gm.MyPlayerId = "P_A";
        gm.nameMy = "A";
        var profile = new OfflineUserDataService("P_A", MyPlayerData.InitialUserData(false));
        _a.Engine.Services.Set<IUserDataService>(profile);
        _a.Engine.Services.Set<IEconomyService>(new LocalEconomyService(profile, TimeProvider.System, new Random(1)));
        gm.myPlayerData = new MyPlayerData(profile.Data, true, profile);
        var roomsA = new InProcessRoomService(hub, _a.Engine);
        _a.Engine.Services.Set<IRoomService>(roomsA);
        Matchmaker.Of(_a.Engine);
        MatchScenes.Register(_a.Engine);
        _roomsB = new InProcessRoomService(hub, _b.Engine);
        roomsA.Connect("P_A", "t", "1");
        _roomsB.Connect("P_B", "t", "1");
        Frames(2);
        roomsA.CreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        Frames(2);
        _roomsB.JoinRoom("R");
        Frames(2);
        Assert.Equal(2, roomsA.Players.Count);

        gm.type = MyGameType.FourPlayer;
        gm.requiredPlayers = 4;
        gm.payoutCoins = 0;
        gm.firstPlayerInGame = 1;
        string[] opponents = ["P_B", "_BOT1", "_BOT2"];
        for (var i = 0; i < 3; i++)
        {
            gm.opponentsIDs[i] = opponents[i];
            gm.opponentsNames[i] = opponents[i];
        }
        Assert.True(BotPlayers.extractBotMoves(gm, BotPlayers.generateBotMoves(new Random(3))));
        _a.Engine.Scenes.Load("GameScene");
        Frames(3);
        _gui = _a.Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;
        Assert.Equal(["P_A", "P_B", "_BOT1", "_BOT2"], _gui.playerObjects.Select(p => p.id));
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _a.Step(Dt);
            _b.Step(Dt);
        }
    }

    [Theory]
    // The bot is current: on the sender's device it finished, and the sender was left last.
    [InlineData("_BOT2", new[] { "P_A", "_BOT1", "_BOT2", "P_B" })]
    // The sender is current: it finished on its own turn, ahead of the bot.
    [InlineData("P_B", new[] { "P_A", "_BOT1", "P_B", "_BOT2" })]
    public void A_finish_event_ranks_the_sender_after_the_bots_it_saw_finish(string current, string[] expected)
    {
        _gui.SetFinishGame("P_A", true);
        _gui.SetFinishGame("_BOT1", false);
        _gui.currentPlayerIndex = _gui.GetPlayerPosition(current);
        Assert.False(_gui.FinishWindowActive);
        _roomsB.RaiseEvent((byte)EnumRoom.FinishedGame, "P_B");
        Frames(2);

        Assert.Equal(expected, _gui.playersFinished.Select(p => p.id));
        Assert.True(_gui.FinishWindowActive);
    }

    [Fact]
    public void A_move_still_walking_when_its_turn_ends_does_not_act_for_the_bot_whose_turn_it_now_is()
    {
        _roomsB.RaiseEvent((byte)EnumRoom.ReadyToPlay, 0);
        Frames(10);
        Assert.True(_gui.AllPlayersReady);
        Assert.Equal(1, _gui.currentPlayerIndex);
        var board = (LudoGameController)GameManager.Of(_a.Engine).miniGame!;
        var pawn = _gui.playerObjects[1].pawns[0].GetComponent<LudoPawnController>()!;

        // P_B's device threw a six, moved out and passed the turn; here the pawn is still on its way.
        _roomsB.RaiseEvent((byte)EnumGame.DiceRoll, "6;1");
        _roomsB.RaiseEvent((byte)EnumGame.PawnMove, "0;1;6");
        _roomsB.RaiseEvent((byte)EnumRoom.NextPlayerTurn, 1);
        Frames(2);
        Assert.Equal(2, _gui.currentPlayerIndex);
        var botTurns = board.botCounter;

        // Past the pawn's arrival and the 1 s a finished move waits before ending a turn, short of the bot's own throw.
        var bot = _gui.playerObjects[2];
        for (var t = 0f; t < 1.4f; t += Dt) Frames(1);
        Assert.Equal(0, pawn.currentPosition);
        Assert.Equal(2, _gui.currentPlayerIndex);
        Assert.Same(bot, GameManager.Of(_a.Engine).currentPlayer);
        Assert.Equal(botTurns, board.botCounter);
    }
}
