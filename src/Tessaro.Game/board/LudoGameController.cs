using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Sync;
using Tessaro.Rules;

namespace Tessaro.Game.Board;

/// <summary>
/// The match's board controller: hands each die value to the model (rule of sixes, movable pawns,
/// forced moves, the bots' choice) and plays its answer, replays other devices' throws and moves,
/// and offers the turn hooks.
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
    public List<LudoPawnController> botPawns = [];

    /// <summary>The die side of the turn, in the model.</summary>
    public TurnState Turn { get; } = new();

    public int steps { get => Turn.Steps; set => Turn.Steps = value; }

    public bool nextShotPossible { get => Turn.NextShotPossible; set => Turn.NextShotPossible = value; }

    public int SixStepsCount { get => Turn.SixesInRow; set => Turn.SixesInRow = value; }

    public int botCounter { get => Turn.BotCounter; set => Turn.BotCounter = value; }

    private BoardState? _board;
    private List<PlayerObject>? _boundSeats;
    private int _boundCount;
    private LudoPawnController?[][] _bySeat = [];

    /// <summary>Whether a seat still plays, for the deadlock rule; the match sets it (else every active seat plays).</summary>
    public Func<int, bool>? SeatPlaying { get; set; }

    /// <summary>Raised after each throw with the seat's pawn indexes found movable (empty for a third six).</summary>
    public event Action<int, int, IReadOnlyList<int>>? ThrowPlayed;

    /// <summary>Raised when a pawn starts a move (the pawn the move was made on).</summary>
    public event Action<LudoPawnController>? PawnMoved;

    /// <summary>Raised when an arriving pawn (first) captures another (second).</summary>
    public event Action<LudoPawnController, LudoPawnController>? PawnCaptured;

    internal void RaisePawnMoved(LudoPawnController pawn) => PawnMoved?.Invoke(pawn);

    internal void RaisePawnCaptured(LudoPawnController by, LudoPawnController captured) => PawnCaptured?.Invoke(by, captured);

    private bool _registered;
    // Armed at every turn: the delegates are made once.
    private Action? _finishTurn;
    private Action? _rollForBot;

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

    /// <summary>The board model of the seats now in play (built when the match binds its seats).</summary>
    public BoardState? Board
    {
        get
        {
            EnsureBoard();
            return _board;
        }
    }

    /// <summary>Builds the board model for the seats: each seat's pawns and route, from the board on screen.</summary>
    public void BindSeats(List<PlayerObject> seats)
    {
        foreach (var pawn in AllPawns) pawn.Bind(null);
        _boundSeats = seats;
        _boundCount = seats.Count;
        var squareIds = new Dictionary<LudoPathObjectController, int>();
        var squares = new List<LudoPathObjectController>();
        var paths = new int[seats.Count][];
        _bySeat = new LudoPawnController?[seats.Count][];
        for (var s = 0; s < seats.Count; s++)
        {
            var pawns = seats[s].pawns.Select(o => o.GetComponent<LudoPawnController>()).OfType<LudoPawnController>().ToList();
            _bySeat[s] = new LudoPawnController?[BoardState.PawnsPerSeat];
            foreach (var pawn in pawns)
                if (pawn.index >= 0 && pawn.index < BoardState.PawnsPerSeat) _bySeat[s][pawn.index] = pawn;
            var route = pawns.Count > 0 ? pawns[0].path : Pawns1.Length > 0 ? Pawns1[0].path : [];
            paths[s] = new int[route.Length];
            for (var i = 0; i < route.Length; i++)
            {
                if (!squareIds.TryGetValue(route[i], out var id))
                {
                    id = squares.Count;
                    squareIds[route[i]] = id;
                    squares.Add(route[i]);
                }
                paths[s][i] = id;
            }
        }
        var mode = GameManager.mode;
        var board = new BoardState(new BoardLayout(paths, [.. squares.Select(q => q.isProtectedPlace)]), (RuleVariant)(int)mode)
        {
            HomeNeedsCapture = GameManager.needToKillOpponentToEnterHome,
            IsPlaying = s => SeatPlaying?.Invoke(s) ?? seats[s].isActive,
        };
        _board = board;
        // Pawns already standing (a board set up by hand) enter the model in their squares' order.
        foreach (var square in squares)
            foreach (var pawn in square.pawns)
                if (PawnAt(pawn.Ref) == pawn) board.Place(pawn.Ref, Array.IndexOf(pawn.path, square));
        for (var s = 0; s < seats.Count; s++)
        {
            seats[s].Bind(board, s);
            foreach (var pawn in _bySeat[s]) pawn?.Bind(board);
        }
    }

    /// <summary>Builds the model again when the seats in the shared state are not the ones bound.</summary>
    internal void EnsureBoard()
    {
        var seats = GameManager.playerObjects;
        if (seats is null)
        {
            if (_board is null) return;
            foreach (var pawn in AllPawns) pawn.Bind(null);
            _board = null;
            _boundSeats = null;
            return;
        }
        if (_board is not null && ReferenceEquals(seats, _boundSeats) && seats.Count == _boundCount)
        {
            _board.HomeNeedsCapture = GameManager.needToKillOpponentToEnterHome;
            return;
        }
        BindSeats(seats);
    }

    /// <summary>The pawn on screen of a pawn of the model.</summary>
    public LudoPawnController? PawnAt(PawnRef pawn) =>
        pawn.Seat >= 0 && pawn.Seat < _bySeat.Length && pawn.Pawn >= 0 && pawn.Pawn < _bySeat[pawn.Seat].Length ? _bySeat[pawn.Seat][pawn.Pawn] : null;

    /// <summary>A seat left: the model sends its pawns home and they walk there.</summary>
    public void SendSeatHome(int seat)
    {
        var board = Board;
        if (board is null || seat < 0 || seat >= board.Seats) return;
        foreach (var pawn in board.ClearSeat(seat)) PawnAt(pawn)?.AnimateHome();
    }

    internal void PlayArrival(LudoPawnController mover, MoveOutcome outcome) => mover.Settle(outcome, this);

    // ----- a throw -----

    public void HighlightPawnsToMove(PlayerObject? player, int steps)
    {
        botPawns.Clear();
        gUIController?.restartTimer();
        var current = GameManager.currentPlayer;
        var seat = gUIController?.GetCurrentPlayerIndex() ?? 0;
        var board = Board;
        var modelSeat = current is not null && _boundSeats is not null ? _boundSeats.IndexOf(current) : -1;
        if (current is null || board is null || modelSeat < 0)
        {
            // No seat to play for: only the rule of sixes is kept.
            if (!Turn.CountSixes(steps)) return;
            ThrowPlayed?.Invoke(seat, steps, []);
            Invoke(nameof(sendFinishTurnWithDelay), 1.0f, _finishTurn ??= sendFinishTurnWithDelay);
            return;
        }
        var plan = Turn.Play(board, modelSeat, steps, current.isBot);
        if (plan.Kind == ThrowKind.ThirdSix)
        {
            ThrowPlayed?.Invoke(seat, steps, []);
            Invoke(nameof(sendFinishTurnWithDelay), 1.0f, _finishTurn ??= sendFinishTurnWithDelay);
            return;
        }
        var movable = new List<int>(plan.Movable.Count);
        for (var m = 0; m < plan.Movable.Count; m++)
        {
            if (PawnAt(plan.Movable[m]) is not { } pawn) continue;
            pawn.Highlight(true);
            botPawns.Add(pawn);
            movable.Add(pawn.index);
        }
        ThrowPlayed?.Invoke(seat, steps, movable);

        var chosen = plan.Pawn is { } c ? PawnAt(c) : null;
        switch (plan.Kind)
        {
            case ThrowKind.Forced when chosen is not null:
                if (current.isBot) StartRoutine(movePawn(chosen, false)); else chosen.MakeMove();
                break;
            case ThrowKind.Choice when chosen is not null && current.isBot:
                StartRoutine(movePawn(chosen, true));
                break;
            case ThrowKind.NoMove:
                gUIController?.PauseTimers();
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, _finishTurn ??= sendFinishTurnWithDelay);
                break;
        }
    }

    /// <summary>
    /// True while no pawn of any seat still playing can move by any value under the closed home
    /// columns. Every device sees the same board, so every device answers the same.
    /// </summary>
    public bool NoPawnCanMove() => Board?.NoPawnCanMove() ?? false;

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
        // Every throw ends here: plain loops, no chain of iterators.
        foreach (var pawn in Pawns1) pawn.Highlight(false);
        foreach (var pawn in Pawns2) pawn.Highlight(false);
        foreach (var pawn in Pawns3) pawn.Highlight(false);
        foreach (var pawn in Pawns4) pawn.Highlight(false);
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
        if (first) Turn.NewTurn();
        var delay = NextBotDelay();
        Invoke(nameof(RollDiceWithDelay), delay, _rollForBot ??= RollDiceWithDelay);
        botCounter++;
    }

    public void RollDiceWithDelay()
    {
        var die = GameManager.currentPlayer?.dice?.GetComponent<GameDiceController>();
        if (die is null) return;
        die.RollDiceBot(Script().ValueAt(botCounter));
    }

    private float NextBotDelay() => Script().DelayAt(botCounter);

    // A match without shared bot lists (e.g. started on this device only) draws its own.
    private BotScript Script()
    {
        var gm = GameManager;
        if (gm.botDelays.Count == 0 || gm.botDiceValues.Count == 0)
            BotPlayers.extractBotMoves(gm, BotPlayers.generateBotMoves(Engine.Random, gm.playerTime));
        // A script reads through to the lists it wraps: the same lists, the same script.
        if (_script is null || !ReferenceEquals(_script.Values, gm.botDiceValues) || !ReferenceEquals(_script.Delays, gm.botDelays))
            _script = new BotScript(gm.botDiceValues, gm.botDelays);
        return _script;
    }

    private BotScript? _script;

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
        var ids = seats?.Select(p => p.id).ToList();
        var e = new RoomEvent(eventcode, content, senderid);
        switch (eventcode)
        {
            case (byte)EnumGame.DiceRoll:
            {
                var read = Reader.DiceRoll(e, ids, out var die, out var seat);
                if (read == EventRead.Dropped) return;
                gUIController?.PauseTimers();
                if (read == EventRead.Ok) seats![seat].dice?.GetComponent<GameDiceController>()?.RollDiceStart(die);
                break;
            }
            case (byte)EnumGame.PawnMove:
            {
                if (!Reader.PawnMove(e, ids, out var index, out var seat, out var die)) return;
                var pawns = seats![seat].pawns;
                if (index >= pawns.Length || pawns[index].GetComponent<LudoPawnController>() is not { } pawn) return;
                steps = die;
                pawn.MakeMovePC();
                break;
            }
        }
    }

    private MatchEventReader Reader => _reader ??= new MatchEventReader(() => RoomService);

    private MatchEventReader? _reader;
}
