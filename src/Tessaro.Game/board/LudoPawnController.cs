using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaro.Game.Sync;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Rules;

namespace Tessaro.Game.Board;

/// <summary>
/// One pawn on screen: its route, how it walks and where it is drawn. Where it may go and what its
/// arrival does are the board model's (<see cref="BoardState"/>); the members below ask it and
/// play its answer.
/// </summary>
public sealed class LudoPawnController : GameBehaviour
{
    public SoundClip? killedPawnSound;
    public SoundClip? inHomeSound;
    public ScreenObject? pawnTop;
    public ScreenObject? pawnTopMultiple;
    public ScreenObject? highlight;
    public bool isOnBoard;
    public LudoGameController? ludoController;
    public LudoPathObjectController[] path = [];
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public RectF rect;
    public Vector2 initScale = Vector2.One;
    public int index;
    public bool myTurn;
    public int playerIndex;
    public SoundClip[] sound = [];
    public Vector2 initPosition;
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>Horizontal spread of the pawns sharing one square, in board-panel units.</summary>
    public float sharedSquareSpread = 20f;

    private Button? _button;
    private readonly List<Routine> _legs = [];
    private readonly List<Tween> _legTweens = [];
    private readonly List<LudoPawnController> _order = [];
    // Made once: every square of every walk is a tween that reports to these.
    private Action<Vector2>? _onLegStep;
    private Action? _onLegEnd;

    // Before the match binds the seats (and for the pawns of empty places) the pawn keeps its own.
    private BoardState? _board;
    private int _position = -1;
    private LudoPawnController? _partner;
    private bool _main;

    // Where the pawn is drawn: the route index it stands on or walks to on screen (-1: the yard).
    private int _shownAt = -1;

    // The move this pawn's walk belongs to, played back when its last walker arrives.
    private PendingMove? _arrival;

    protected override void Awake()
    {
        ludoController ??= Engine.FindByName(BoardBuilder.ControllerName)?.GetComponent<LudoGameController>();
        rect = Object.LocalRect;
        initScale = Object.Scale;
        initPosition = Object.Position;
        _button = Object.GetComponent<Button>();
        if (_button is not null) _button.Interactable = false;
        canMakeJoint = GameManager.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int seat) => playerIndex = seat;

    /// <summary>This pawn in the board model.</summary>
    public PawnRef Ref => new(playerIndex, index);

    /// <summary>The board model once the match has bound the seats.</summary>
    internal BoardState? Board
    {
        get
        {
            Controller?.EnsureBoard();
            return _board;
        }
    }

    internal void Bind(BoardState? board)
    {
        if (board is not null && _board is null)
        {
            if (_position >= 0 && !path.Any(sq => sq.pawns.Contains(this))) board.Place(Ref, _position);
            if (_partner is not null) board.SetPartner(Ref, _partner.Ref);
            board.SetMain(Ref, _main);
        }
        _board = board;
    }

    /// <summary>Route index the pawn stands on or is moving to; -1 in the yard.</summary>
    public int currentPosition
    {
        get => Board is { } b ? b.Position(Ref) : _position;
        set
        {
            _shownAt = value;
            if (Board is { } b) b.Place(Ref, value);
            else _position = value;
        }
    }

    /// <summary>The partner while the pawn is in a joint.</summary>
    public LudoPawnController? pawnInJoint
    {
        get => Board is { } b ? (b.Partner(Ref) is { } p ? Controller?.PawnAt(p) : null) : _partner;
        set
        {
            if (Board is { } b) b.SetPartner(Ref, value?.Ref);
            else _partner = value;
        }
    }

    /// <summary>This pawn's arrival formed its joint.</summary>
    public bool mainInJoint
    {
        get => Board is { } b ? b.IsMain(Ref) : _main;
        set
        {
            if (Board is { } b) b.SetMain(Ref, value);
            else _main = value;
        }
    }

    public bool InJoint => Board is { } b ? b.InJoint(Ref) : _partner is not null;

    /// <summary>The route index the pawn is drawn at (it lags <see cref="currentPosition"/> while walking).</summary>
    public int ShownPosition => _shownAt;

    /// <summary>Raised when the pawn, captured or its seat gone, leaves the board for its yard.</summary>
    public event Action<LudoPawnController>? LeftBoard;

    /// <summary>Raised when the pawn has walked onto its home square.</summary>
    public event Action<LudoPawnController>? ArrivedHome;

    private LudoGameController? Controller => ludoController ??= Engine.FindByName(BoardBuilder.ControllerName)?.GetComponent<LudoGameController>();

    private IMatchController? Match => Controller?.gUIController;

    private PlayerObject? OwnSeat
    {
        get
        {
            var seats = GameManager.playerObjects;
            return seats is not null && playerIndex >= 0 && playerIndex < seats.Count ? seats[playerIndex] : GameManager.currentPlayer;
        }
    }

    private bool CurrentIsBot => GameManager.currentPlayer?.isBot == true;

    // Every device settles a bot's own moves; another device's move that lands while this device is
    // still at a bot's turn is that device's to settle.
    private bool MovedForBot => CurrentIsBot && OwnSeat == GameManager.currentPlayer;

    // ----- may it move -----

    /// <summary>May this pawn move by the die value? Highlights it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!CanMove(steps, true)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The movement rules without the highlight.</summary>
    internal bool CanMove(int steps, bool breakDeadlock) => Board is { } b && b.CanMove(Ref, steps, breakDeadlock);

    /// <summary>How good moving this pawn by the die value is, for a bot's choice.</summary>
    public int GetMoveScore(int steps) => Board is { } b ? BotChoice.Score(b, Ref, steps) : 0;

    public void Highlight(bool active)
    {
        if (CurrentIsBot) active = false;
        if (_button is not null) _button.Interactable = active;
        highlight?.SetActive(active);
    }

    // ----- moves -----

    /// <summary>The local player moves this pawn by the board controller's die value.</summary>
    public void MakeMove()
    {
        var controller = Controller;
        if (controller is null) return;
        var seat = Match?.GetCurrentPlayerIndex() ?? GameManager.myPlayerIndex;
        var die = controller.steps;
        RoomService?.RaiseEvent((byte)EnumGame.PawnMove, string.Join(";",
            index.ToString(CultureInfo.InvariantCulture), seat.ToString(CultureInfo.InvariantCulture),
            die.ToString(CultureInfo.InvariantCulture)));
        if (InJoint) controller.steps /= 2;
        GameManager.diceShot = true;
        myTurn = true;
        if (pawnInJoint is not null) pawnInJoint.myTurn = true;
        Match?.PauseTimers();
        controller.Unhighlight();
        Walk(die);
    }

    /// <summary>Moves this pawn on behalf of a bot or of another device's player.</summary>
    public void MakeMovePC()
    {
        var controller = Controller;
        if (controller is null) return;
        var die = controller.steps;
        if (InJoint) controller.steps /= 2;
        myTurn = false;
        if (pawnInJoint is not null) pawnInJoint.myTurn = false;
        Match?.PauseTimers();
        Walk(die);
    }

    // The model settles the move at once; the pawns then walk it and play the outcome on arrival.
    private void Walk(int die)
    {
        var controller = Controller;
        var board = Board;
        if (controller is null || board is null) return;
        controller.RaisePawnMoved(this);
        var outcome = board.Move(Ref, die);
        isOnBoard = true;
        if (!outcome.Moved) return;
        // Every move walks: no list of its walkers is made (PawnAt is an index into the seats' pawns).
        var count = 0;
        LudoPawnController? first = null;
        foreach (var r in outcome.Walkers)
            if (controller.PawnAt(r) is { } walker)
            {
                first ??= walker;
                count++;
            }
        var pending = new PendingMove(outcome, this, count);
        foreach (var r in outcome.Walkers)
        {
            if (controller.PawnAt(r) is not { } walker) continue;
            walker._arrival = pending;
            walker.isOnBoard = true;
            if (walker._shownAt < 0) walker.GoToStartPosition();
            else walker.MoveBySteps(outcome.Steps);
        }
        // A joint shows its main pawn on top, so a tap on the joint always reaches the same pawn.
        if (count == 2) first!.Object.BringToFront();
    }

    // ----- travel -----

    public void MoveBySteps(int steps)
    {
        // A move of no squares (an odd value halved to zero) would only lift the pawn off its square.
        if (steps <= 0) return;
        _legs.RemoveAll(r => r.IsDone);
        if (_shownAt >= 0 && _shownAt < path.Length)
        {
            var here = path[_shownAt];
            here.RemovePawn(this);
            RepositionPawns(here.pawns.Count, _shownAt);
        }
        Object.BringToFront();
        var legs = Math.Min(steps, path.Length - 1 - _shownAt);
        if (legs <= 0) return;
        var points = new Vector2[legs + 1];
        points[0] = path[_shownAt].Object.Position;
        for (var i = 1; i <= legs; i++) points[i] = path[++_shownAt].Object.Position;
        _legs.Add(StartRoutine(WalkLegs(points)));
    }

    // One routine for the whole walk: leg i starts once singlePathSpeed * i seconds have passed, as
    // a wait of that length started with the walk would (the same sum of frame times, the same test),
    // so the pawn is where one routine per square put it on every frame.
    private IEnumerator WalkLegs(Vector2[] points)
    {
        var legs = points.Length - 1;
        Object.Scale = new Vector2(initScale.X * 1.2f, initScale.Y * 1.2f);
        var elapsed = 0f;
        var next = 0;
        while (true)
        {
            while (next < legs && (next == 0 || elapsed >= singlePathSpeed * next - 1e-5f))
            {
                StartLeg(points[next], points[next + 1], singlePathSpeed, next == legs - 1, true);
                next++;
            }
            if (next >= legs) yield break;
            yield return null;
            elapsed += Engine.Time.DeltaTime;
        }
    }

    public void GoToStartPosition()
    {
        Object.BringToFront();
        _shownAt = 0;
        _legs.Add(StartRoutine(MoveDelayed(0, initPosition, path[0].Object.Position, MoveToStartPositionSpeed, true, true)));
    }

    /// <summary>Sends the pawn back to its yard spot (captured, or its seat left), a joint's partner with it.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        var controller = Controller;
        var board = Board;
        if (board is null || controller is null)
        {
            AnimateHome();
            _position = -1;
            if (_partner is { } partner)
            {
                _partner = null;
                partner._partner = null;
                partner.GoToInitPosition(callEnd);
            }
            return;
        }
        var sent = new List<PawnRef>();
        board.SendHome(Ref, sent);
        if (!sent.Contains(Ref)) sent.Add(Ref);
        foreach (var p in sent) controller.PawnAt(p)?.AnimateHome();
    }

    /// <summary>The walk back to the yard spot, for a pawn the model has sent there.</summary>
    internal void AnimateHome()
    {
        Play(killedPawnSound);
        var wasOnBoard = _shownAt >= 0;
        if (_shownAt >= 0 && _shownAt < path.Length) path[_shownAt].RemovePawn(this);
        Object.BringToFront();
        isOnBoard = false;
        _shownAt = -1;
        _arrival = null;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        // A pawn sent home mid-walk (its seat left) drops the rest of that walk.
        StopLegs();
        _legs.Add(StartRoutine(MoveDelayed(0, Object.Position, initPosition, MoveToStartPositionSpeed, true, false)));
        if (wasOnBoard) LeftBoard?.Invoke(this);
    }

    /// <summary>Lays out the first <paramref name="otherCount"/> pawns listed on path[<paramref name="position"/>].</summary>
    public void RepositionPawns(int otherCount, int position)
    {
        if (otherCount <= 0 || position < 0 || position >= path.Length) return;
        var square = path[position];
        var n = Math.Min(otherCount, square.pawns.Count);
        // Every arrival lays its square out: one list kept for it (nothing below lays out again).
        var order = _order;
        order.Clear();
        var mine = GameManager.myPlayerIndex;
        for (var i = 0; i < n; i++)
        {
            var p = square.pawns[i];
            if (p.playerIndex == mine) order.Add(p); else order.Insert(0, p);
        }
        var s = sharedSquareSpread / n;
        var f = 1f - 0.05f * (n - 1);
        var c = square.Object.Position;
        for (var j = 0; j < n; j++)
        {
            var p = order[j];
            p.Object.Position = new Vector2(c.X + s * j + s / 2 - s * n / 2, c.Y);
            p.Object.Scale = p.initScale * f;
            p.Object.BringToFront();
        }
    }

    public IEnumerator MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        Object.Scale = new Vector2(initScale.X * 1.2f, initScale.Y * 1.2f);
        if (delay > 0) yield return Wait.Seconds(singlePathSpeed * delay);
        StartLeg(from, to, time, last, playSound);
    }

    private void StartLeg(Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        if (playSound && sound.Length > 0)
        {
            Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        _legTweens.RemoveAll(t => t.IsDone);
        _legTweens.Add(TweenPoint(from, to, time, _onLegStep ??= UpdatePosition, last ? _onLegEnd ??= MoveFinished : null));
    }

    private void StopLegs()
    {
        foreach (var leg in _legs) StopRoutine(leg);
        foreach (var tween in _legTweens) tween.Cancel();
        _legs.Clear();
        _legTweens.Clear();
    }

    public void UpdatePosition(Vector2 pos) => Object.Position = pos;

    public void resetScale() => Object.Scale = initScale;

    // ----- arrival -----

    /// <summary>The walk has ended: the pawn takes its place; the move's last walker plays its outcome.</summary>
    public void MoveFinished()
    {
        resetScale();
        if (_shownAt < 0) return;
        var square = path[_shownAt];
        if (!square.pawns.Contains(this)) square.AddPawn(this);
        var pending = _arrival;
        _arrival = null;
        if (pending is null || --pending.Waiting > 0) return;
        Controller?.PlayArrival(pending.Mover, pending.Outcome);
    }

    /// <summary>Plays one arrived move: captures, joints, layout, home, then the turn goes on or ends.</summary>
    internal void Settle(MoveOutcome outcome, LudoGameController controller)
    {
        foreach (var r in outcome.Walkers)
            if (controller.PawnAt(r) is { } walker) walker.ShowJointTop(walker.InJoint);
        if (outcome.JointFormed is { } joint)
        {
            controller.PawnAt(joint.Main)?.ShowJointTop(true);
            controller.PawnAt(joint.Partner)?.ShowJointTop(true);
        }
        if (outcome.Captured.Count > 0)
        {
            OwnSeat?.homeLockObjects?.SetActive(false);
            foreach (var r in outcome.Hits) if (controller.PawnAt(r) is { } hit) controller.RaisePawnCaptured(this, hit);
            foreach (var r in outcome.Captured) if (controller.PawnAt(r) is { } captured) captured.AnimateHome();
        }
        foreach (var r in outcome.Walkers)
        {
            if (controller.PawnAt(r) is not { } walker || walker.InJoint || walker._shownAt < 0) continue;
            walker.RepositionPawns(walker.path[walker._shownAt].pawns.Count, walker._shownAt);
        }
        if (outcome.Home.Count > 0)
        {
            Play(inHomeSound);
            foreach (var r in outcome.Home) if (controller.PawnAt(r) is { } home) home.ArrivedHome?.Invoke(home);
        }

        controller.Turn.Apply(outcome);
        var ownMove = myTurn || MovedForBot;
        if (ownMove && outcome.Home.Count > 0) GameManager.currentPlayer?.CountHome(outcome.Home.Count);
        if (outcome.SeatDone && ownMove)
        {
            Match?.FinishedGame();
            return;
        }
        if (myTurn && GameManager.diceShot || MovedForBot)
        {
            if (!controller.nextShotPossible)
                StartRoutine(CheckTurnDelay());
            else
            {
                GameManager.currentPlayer?.dice?.GetComponent<GameDiceController>()?.EnableShot();
                Match?.restartTimer();
            }
        }
        else
            Match?.restartTimer();
    }

    public IEnumerator CheckTurnDelay()
    {
        yield return Wait.Seconds(1.0f);
        Match?.SendFinishTurn();
    }

    private void ShowJointTop(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }

    private void Play(SoundClip? clip)
    {
        if (clip is not null && OptionOn(StaticStrings.SoundsKey)) Engine.Sound.Play(clip);
    }
}
