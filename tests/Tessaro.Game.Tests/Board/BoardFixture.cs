/*
 * Builds a playable four-seat board without a window and gives tests short ways to place pawns,
 * set the turn, throw and let time pass. The constructor wires the game manager, a fake match and
 * the board together in the order they depend on each other, then runs one frame. Tests then
 * arrange pawns with Stand or StandOnTrack, act through Throw or Controller, and call Settle
 * before looking at finished moves.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Board;

/// <summary>A board with four seats (seat k at board position k, seat 0 local) on a headless engine.</summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture(MyGameMode mode = MyGameMode.Classic, bool bots = false, IRoomService? rooms = null, int seed = 1)
    {
        // Rethrowing makes an exception raised inside a frame fail the test, and the fixed seed
        // makes random rolls repeatable.
        Host = new HeadlessHost(new EngineOptions { Seed = seed, RethrowExceptions = true });
        if (rooms is not null) Engine.Services.Set(rooms);
        Gm = GameManager.Of(Engine);
        // The mode is set before the board is built and any pawn moves.
        Gm.mode = mode;
        Gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        var root = Engine.CreateObject("Root").Stretch();
        var gui = root.CreateChild("GameController");
        Match = gui.AddComponent<FakeMatch>();
        var area = root.CreateChild("BoardArea").PlaceCentered(0, 0, 1000, 1000);
        Board = BoardBuilder.Build(Engine, area, gui);
        var seats = new List<PlayerObject>();
        for (var k = 0; k < 4; k++)
        {
            // With bots on, seats 1 to 3 get an id that starts with the bot marker; seat 0 stays
            // human.
            var seat = new PlayerObject("P" + k, bots && k > 0 ? Tessaro.Rules.SeatIds.BotMarker + k : "p" + k, null)
            {
                pawns = Board.Pawns[k],
                dice = Board.Dice[k],
            };
            foreach (var p in seat.pawns) p.GetComponent<LudoPawnController>()!.setPlayerIndex(k);
            seats.Add(seat);
        }
        Gm.playerObjects = seats;
        Gm.currentPlayer = seats[0];
        Gm.myPlayerIndex = 0;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameManager Gm { get; }
    public BoardObjects Board { get; }
    public FakeMatch Match { get; }
    public LudoGameController Controller => Board.Controller;

    public LudoPawnController Pawn(int seat, int index) => Board.Pawn(seat, index);

    /// <summary>Puts a pawn standing on its path square <paramref name="pathIndex"/>.</summary>
    public LudoPawnController Stand(int seat, int index, int pathIndex)
    {
        var pawn = Pawn(seat, index);
        // The pawn and its square each record the placement, so both are updated. No walk is
        // played, and a pawn is not taken off a square it already stands on, so place each pawn
        // once.
        var square = pawn.path[pathIndex];
        pawn.currentPosition = pathIndex;
        pawn.isOnBoard = true;
        pawn.myTurn = seat == Gm.myPlayerIndex;
        square.AddPawn(pawn);
        pawn.Object.Position = square.Object.Position;
        return pawn;
    }

    /// <summary>Puts a pawn of <paramref name="seat"/> on the track square <paramref name="track"/>.</summary>
    public LudoPawnController StandOnTrack(int seat, int index, int track) => Stand(seat, index, ((track - 13 * seat) % 52 + 52) % 52);

    /// <summary>
    /// Links two pawns without moving them, so stand both on the same square first. The first
    /// argument becomes the leading pawn.
    /// </summary>
    public static void Join(LudoPawnController main, LudoPawnController partner)
    {
        main.pawnInJoint = partner;
        partner.pawnInJoint = main;
        main.mainInJoint = true;
        partner.mainInJoint = false;
    }

    public void SetTurn(int seat)
    {
        // The turn is held in two places, which must agree. Neither setMyTurn nor setOpponentTurn
        // is called here, so dice and highlights stay as they were.
        Gm.currentPlayer = Gm.playerObjects![seat];
        Match.CurrentIndex = seat;
    }

    /// <summary>The current seat's die shows <paramref name="value"/>.</summary>
    public void Throw(int value) => Controller.HighlightPawnsToMove(Gm.currentPlayer, value);

    /// <summary>
    /// Three seconds cover a walk or the one-second wait that ends a turn without a move.
    /// </summary>
    public void Settle(float seconds = 3f) => Host.Advance(seconds, 1f / 60f);

    public Vector2 SquarePosition(LudoPawnController pawn, int pathIndex) => pawn.path[pathIndex].Object.Position;

    public void Dispose() => Host.Dispose();
}
