using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Board;

/// <summary>
/// The match's board controller: plays each die value (rule of sixes, movable pawns, forced moves,
/// the bots' choice), replays other devices' throws and moves, and offers the turn hooks.
/// </summary>
public sealed class LudoGameController : GameBehaviour, IMiniGame, IRoomCallbacks
{
    public ScreenObject[] dice = [];
    public ScreenObject? GameGui;
    public IMatchController? gUIController;
    public LudoPawnController[] Pawns1 = [];
    public LudoPawnController[] Pawns2 = [];
    public LudoPawnController[] Pawns3 = [];
    public LudoPawnController[] Pawns4 = [];
    public ScreenObject? gameBoard;
    public ScreenObject? gameBoardScaler;
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];

    /// <summary>Raised after each throw with the seat's pawn indexes found movable (empty for a third six).</summary>
    public event Action<int, int, IReadOnlyList<int>>? ThrowPlayed;

    /// <summary>Raised when a pawn starts a move (the pawn the move was made on).</summary>
    public event Action<LudoPawnController>? PawnMoved;

    /// <summary>Raised when an arriving pawn (first) captures another (second).</summary>
    public event Action<LudoPawnController, LudoPawnController>? PawnCaptured;

    internal void RaisePawnMoved(LudoPawnController pawn) => PawnMoved?.Invoke(pawn);

    internal void RaisePawnCaptured(LudoPawnController by, LudoPawnController captured) => PawnCaptured?.Invoke(by, captured);

    private bool _registered;

    protected override void Awake()
    {
        GameManager.miniGame = this;
        if (RoomService is { } rooms)
        {
            rooms.AddCallbackTarget(this);
            _registered = true;
        }
    }

    protected override void Start()
    {
        if (gameBoard is not null && gameBoardScaler is not null)
        {
            var boardWidth = gameBoard.ResolvedSize.X;
            if (boardWidth > 0)
            {
                var f = gameBoardScaler.ResolvedSize.X / boardWidth;
                gameBoard.Scale = new Vector2(f, f);
            }
        }
        gUIController ??= GameGui?.Components.OfType<IMatchController>().FirstOrDefault();
    }

    protected override void OnDestroy()
    {
        if (_registered) RoomService?.RemoveCallbackTarget(this);
        _registered = false;
        if (GameManager.miniGame == this) GameManager.miniGame = null;
    }

    public IEnumerable<LudoPawnController> AllPawns => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    // ----- a throw -----

    public void HighlightPawnsToMove(PlayerObject? player, int steps)
    {
        botPawns = [];
        gUIController?.restartTimer();
        this.steps = steps;
        var current = GameManager.currentPlayer;
        var seat = gUIController?.GetCurrentPlayerIndex() ?? 0;
        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount == 3)
            {
                nextShotPossible = false;
                ThrowPlayed?.Invoke(seat, steps, []);
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }
        if (current is null) return;

        LudoPawnController? last = null;
        var movable = new List<int>();
        foreach (var pawnObject in current.pawns)
        {
            var pawn = pawnObject.GetComponent<LudoPawnController>();
            if (pawn is null || !pawn.CheckIfCanMove(steps)) continue;
            botPawns.Add(pawn);
            movable.Add(pawn.index);
            last = pawn;
        }
        var c = botPawns.Count;
        ThrowPlayed?.Invoke(seat, steps, movable);

        if (c == 2 && last!.pawnInJoint is not null && botPawns.Contains(last.pawnInJoint))
        {
            var follower = last.mainInJoint ? last.pawnInJoint : last;
            if (current.isBot) StartRoutine(movePawn(follower, false)); else follower.MakeMove();
        }
        else if (c == 1)
        {
            if (current.isBot) StartRoutine(movePawn(last!, false)); else last!.MakeMove();
        }
        else if (c >= 2)
        {
            if (current.isBot) StartRoutine(movePawn(ChooseBotPawn(botPawns, steps), true));
        }
        else
        {
            gUIController?.PauseTimers();
            Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
        }
    }

    /// <summary>
    /// True while no pawn of any seat still playing can move by any value under the closed home
    /// columns: pawns waiting at their column's entrance with nobody left to capture. Every device
    /// sees the same board, so every device answers the same.
    /// </summary>
    public bool NoPawnCanMove()
    {
        var seats = GameManager.playerObjects;
        if (seats is null) return false;
        foreach (var seat in seats)
        {
            if (!StillPlaying(seat)) continue;
            foreach (var o in seat.pawns)
            {
                var pawn = o.GetComponent<LudoPawnController>();
                if (pawn is null) continue;
                for (var s = 1; s <= 6; s++)
                    if (pawn.CanMove(s, false)) return false;
            }
        }
        return true;
    }

    private static bool StillPlaying(PlayerObject seat) =>
        seat.AvatarObject?.GetComponent<PlayerAvatarController>() is { } frame ? frame.Active && !frame.finished : seat.isActive;

    /// <summary>The movable pawn with the best score; ties go to the earlier pawn.</summary>
    public static LudoPawnController ChooseBotPawn(IReadOnlyList<LudoPawnController> pawns, int steps)
    {
        var best = int.MinValue;
        var chosen = pawns[0];
        foreach (var pawn in pawns)
        {
            var score = pawn.GetMoveScore(steps);
            if (score > best)
            {
                best = score;
                chosen = pawn;
            }
        }
        return chosen;
    }

    public void Unhighlight()
    {
        foreach (var pawn in AllPawns) pawn.Highlight(false);
    }

    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            yield return Wait.Seconds(NextBotDelay());
            botCounter++;
        }
        pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    // ----- bots -----

    public void BotTurn(bool first)
    {
        if (first) SixStepsCount = 0;
        var delay = NextBotDelay();
        Invoke(nameof(RollDiceWithDelay), delay, RollDiceWithDelay);
        botCounter++;
    }

    public void RollDiceWithDelay()
    {
        var die = GameManager.currentPlayer?.dice?.GetComponent<GameDiceController>();
        if (die is null) return;
        EnsureBotLists();
        var gm = GameManager;
        var value = gm.botDiceValues[(botCounter + 1) % gm.botDelays.Count % gm.botDiceValues.Count];
        die.RollDiceBot(Math.Clamp(value, 1, 6));
    }

    private float NextBotDelay()
    {
        EnsureBotLists();
        var gm = GameManager;
        return gm.botDelays[(botCounter + 1) % gm.botDelays.Count];
    }

    // A match without shared bot lists (e.g. started on this device only) draws its own.
    private void EnsureBotLists()
    {
        var gm = GameManager;
        if (gm.botDelays.Count > 0 && gm.botDiceValues.Count > 0) return;
        BotPlayers.extractBotMoves(gm, BotPlayers.generateBotMoves(Engine.Random, gm.playerTime));
    }

    // ----- turn hooks -----

    public void setMyTurn()
    {
        SixStepsCount = 0;
        GameManager.diceShot = false;
        if (dice.Length > 0) dice[0].GetComponent<GameDiceController>()?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        GameManager.diceShot = false;
        if (dice.Length > 0) dice[0].GetComponent<GameDiceController>()?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException();

    // ----- other devices' throws and moves -----

    public void OnEvent(RoomEvent roomEvent) => OnEvent(roomEvent.Code, roomEvent.Content, roomEvent.SenderActor);

    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        var seats = GameManager.playerObjects;
        switch (eventcode)
        {
            case (byte)EnumGame.DiceRoll:
            {
                if (!RoomEventPayload.TryInts(content, 2, out var f)) return;
                if (seats is not null && f[1] >= 0 && f[1] < seats.Count && !SentBySeat(senderid, seats[f[1]])) return;
                gUIController?.PauseTimers();
                if (seats is null || f[1] < 0 || f[1] >= seats.Count || f[0] < 1 || f[0] > 6) return;
                seats[f[1]].dice?.GetComponent<GameDiceController>()?.RollDiceStart(f[0]);
                break;
            }
            case (byte)EnumGame.PawnMove:
            {
                if (!RoomEventPayload.TryInts(content, 3, out var f)) return;
                if (seats is null || f[1] < 0 || f[1] >= seats.Count || f[2] < 1 || f[2] > 6) return;
                if (!SentBySeat(senderid, seats[f[1]])) return;
                var pawns = seats[f[1]].pawns;
                if (f[0] < 0 || f[0] >= pawns.Length) return;
                var pawn = pawns[f[0]].GetComponent<LudoPawnController>();
                if (pawn is null) return;
                steps = f[2];
                pawn.MakeMovePC();
                break;
            }
        }
    }

    // Only the device whose player holds a seat throws and moves for it; another member's word for it
    // is dropped. A sender the room no longer lists (it left right after sending) is taken at its word.
    private bool SentBySeat(int senderActor, PlayerObject seat)
    {
        var sender = RoomService?.Players.FirstOrDefault(p => p.ActorNumber == senderActor);
        return sender is null || sender.NickName == seat.id;
    }
}
