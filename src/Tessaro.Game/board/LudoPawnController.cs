using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Board;

/// <summary>
/// One pawn: its route, where it stands, how it walks, whether it may move by a die value, and
/// what its arrival does (joints, captures, home, another throw or the end of the turn).
/// </summary>
public sealed class LudoPawnController : GameBehaviour
{
    public SoundClip? killedPawnSound;
    public SoundClip? inHomeSound;
    public ScreenObject? pawnTop;
    public ScreenObject? pawnTopMultiple;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public ScreenObject? highlight;
    public bool isOnBoard;
    public LudoGameController? ludoController;
    public LudoPathObjectController[] path = [];
    public int currentPosition = -1;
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

    protected override void Awake()
    {
        ludoController ??= Engine.FindByName("GameSpecific")?.GetComponent<LudoGameController>();
        rect = Object.LocalRect;
        initScale = Object.Scale;
        initPosition = Object.Position;
        _button = Object.GetComponent<Button>();
        if (_button is not null) _button.Interactable = false;
        canMakeJoint = GameManager.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int seat) => playerIndex = seat;

    public bool InJoint => pawnInJoint is not null;

    private LudoGameController? Controller => ludoController ??= Engine.FindByName("GameSpecific")?.GetComponent<LudoGameController>();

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

    /// <summary>
    /// The movement rules without the highlight. <paramref name="breakDeadlock"/> lets a closed home
    /// column open while no pawn of any seat still playing can move at all (else such a match never ends).
    /// </summary>
    internal bool CanMove(int steps, bool breakDeadlock)
    {
        if (currentPosition < 0) return steps == 6;
        if (InJoint)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }
        var n = path.Length;
        var d = currentPosition + steps;
        if (d < n)
        {
            var dest = path[d];
            // A joint may land on an opponent's joint; nothing else lands on a joint.
            if (dest.pawns.Count == 2 && dest.pawns[0].InJoint)
                return InJoint && dest.pawns[0].playerIndex != playerIndex;
        }
        for (var i = 1; i <= steps; i++)
        {
            var k = currentPosition + i;
            if (k >= n) break;
            var sq = path[k];
            if (sq.pawns.Count > 1 && sq.pawns[0].InJoint) return false;
        }
        if (currentPosition == n - 1) return false;
        if (d > n - 1) return false;
        if (d <= n - 7 || !GameManager.needToKillOpponentToEnterHome || OwnSeat?.canEnterHome == true) return true;
        return breakDeadlock && Controller?.NoPawnCanMove() == true;
    }

    /// <summary>How good moving this pawn by the die value is, for a bot's choice.</summary>
    public int GetMoveScore(int steps)
    {
        if (currentPosition < 0) return steps == 6 ? 300 : 0;
        if (GameManager.mode == MyGameMode.Quick && GameManager.currentPlayer?.canEnterHome == true) return 500;
        var s = InJoint ? steps / 2 : steps;
        var n = path.Length;
        var d = currentPosition + s;
        if (d == n - 1) return 1000;
        if (d >= n || currentPosition >= n) return 0;
        var here = path[currentPosition];
        var dest = path[d];
        if (!here.isProtectedPlace && dest.isProtectedPlace) return 400;
        if (dest.pawns.Any(p => p.playerIndex == playerIndex)) return 700;
        if (dest.pawns.Any(p => p.playerIndex != playerIndex)) return 500;
        return here.isProtectedPlace ? -100 : 0;
    }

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
        RoomService?.RaiseEvent((byte)EnumGame.PawnMove, string.Join(";",
            index.ToString(CultureInfo.InvariantCulture), seat.ToString(CultureInfo.InvariantCulture),
            controller.steps.ToString(CultureInfo.InvariantCulture)));
        if (InJoint) controller.steps /= 2;
        GameManager.diceShot = true;
        myTurn = true;
        if (pawnInJoint is not null) pawnInJoint.myTurn = true;
        Match?.PauseTimers();
        controller.Unhighlight();
        Walk(controller.steps);
    }

    /// <summary>Moves this pawn on behalf of a bot or of another device's player.</summary>
    public void MakeMovePC()
    {
        var controller = Controller;
        if (controller is null) return;
        if (InJoint) controller.steps /= 2;
        myTurn = false;
        if (pawnInJoint is not null) pawnInJoint.myTurn = false;
        Match?.PauseTimers();
        Walk(controller.steps);
    }

    private void Walk(int steps)
    {
        Controller?.RaisePawnMoved(this);
        if (currentPosition < 0)
            GoToStartPosition();
        else if (pawnInJoint is { } partner)
        {
            // The main pawn's legs start first so that its arrival is settled before the partner's.
            var (first, second) = mainInJoint ? (this, partner) : (partner, this);
            first.MoveBySteps(steps);
            second.MoveBySteps(steps);
        }
        else
            MoveBySteps(steps);
        isOnBoard = true;
    }

    // ----- travel -----

    public void MoveBySteps(int steps)
    {
        // A move of no squares (an odd value halved to zero) would only lift the pawn off its square.
        if (steps <= 0) return;
        _legs.RemoveAll(r => r.IsDone);
        if (currentPosition >= 0 && currentPosition < path.Length)
        {
            var here = path[currentPosition];
            here.RemovePawn(this);
            RepositionPawns(here.pawns.Count, currentPosition);
        }
        Object.BringToFront();
        for (var i = 0; i < steps && currentPosition + 1 < path.Length; i++)
        {
            var from = path[currentPosition].Object.Position;
            currentPosition++;
            var to = path[currentPosition].Object.Position;
            _legs.Add(StartRoutine(MoveDelayed(i, from, to, singlePathSpeed, i == steps - 1 || currentPosition == path.Length - 1, true)));
        }
    }

    public void GoToStartPosition()
    {
        Object.BringToFront();
        currentPosition = 0;
        _legs.Add(StartRoutine(MoveDelayed(0, initPosition, path[0].Object.Position, MoveToStartPositionSpeed, true, true)));
    }

    /// <summary>Sends the pawn back to its yard spot (captured, or its seat left).</summary>
    public void GoToInitPosition(bool callEnd)
    {
        Play(killedPawnSound);
        if (currentPosition >= 0 && currentPosition < path.Length) path[currentPosition].RemovePawn(this);
        Object.BringToFront();
        isOnBoard = false;
        currentPosition = -1;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        // A pawn sent home mid-walk (its seat left) drops the rest of that walk.
        StopLegs();
        _legs.Add(StartRoutine(MoveDelayed(0, Object.Position, initPosition, MoveToStartPositionSpeed, true, false)));
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.GoToInitPosition(callEnd);
            pawnInJoint = null;
        }
    }

    /// <summary>Lays out the first <paramref name="otherCount"/> pawns listed on path[<paramref name="position"/>].</summary>
    public void RepositionPawns(int otherCount, int position)
    {
        if (otherCount <= 0 || position < 0 || position >= path.Length) return;
        var square = path[position];
        var n = Math.Min(otherCount, square.pawns.Count);
        var order = new List<LudoPawnController>(n);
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
        if (playSound && sound.Length > 0)
        {
            Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        _legTweens.RemoveAll(t => t.IsDone);
        _legTweens.Add(TweenPoint(from, to, time, UpdatePosition, last ? MoveFinished : null));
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

    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0) return;
        var controller = Controller;
        var n = path.Length;
        var square = path[currentPosition];
        square.AddPawn(this);
        if (InJoint && !mainInJoint) return;

        var settleTurn = true;
        if (!square.isProtectedPlace)
        {
            var before = square.pawns.Take(square.pawns.Count - 1).ToList();
            for (var i = before.Count - 1; i >= 0; i--)
            {
                var other = before[i];
                if (other == this || !square.pawns.Contains(other)) continue;
                if (other.playerIndex == playerIndex)
                {
                    if (canMakeJoint && !InJoint && other.pawnInJoint is null)
                    {
                        mainInJoint = true;
                        other.mainInJoint = false;
                        pawnInJoint = other;
                        other.pawnInJoint = this;
                        ShowJointTop(true);
                        other.ShowJointTop(true);
                    }
                }
                else
                {
                    var count = square.pawns.Count(p => p.playerIndex == other.playerIndex);
                    if (count == 1 || canMakeJoint)
                    {
                        if (controller is not null) controller.nextShotPossible = true;
                        var seat = OwnSeat;
                        if (seat is not null)
                        {
                            seat.canEnterHome = true;
                            seat.homeLockObjects?.SetActive(false);
                        }
                        controller?.RaisePawnCaptured(this, other);
                        other.GoToInitPosition(false);
                    }
                }
            }
        }
        else if (pawnInJoint is { } partner)
        {
            // A joint comes apart on a protected square; the partner's own arrival goes on.
            ShowJointTop(false);
            partner.ShowJointTop(false);
            partner.pawnInJoint = null;
            pawnInJoint = null;
            settleTurn = false;
        }

        if (!InJoint)
        {
            RepositionPawns(square.pawns.Count, currentPosition);
            if (currentPosition == n - 1) Play(inHomeSound);
        }

        var current = GameManager.currentPlayer;
        if (currentPosition == n - 1 && (myTurn || MovedForBot) && current is not null)
        {
            current.finishedPawns++;
            var needed = GameManager.mode == MyGameMode.Quick ? 1 : 4;
            if (current.finishedPawns == needed)
            {
                Match?.FinishedGame();
                return;
            }
            if (controller is not null) controller.nextShotPossible = true;
        }

        if (!settleTurn) return;
        if (myTurn && GameManager.diceShot || MovedForBot)
        {
            if (controller is null || !controller.nextShotPossible)
                StartRoutine(CheckTurnDelay());
            else
            {
                current?.dice?.GetComponent<GameDiceController>()?.EnableShot();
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
