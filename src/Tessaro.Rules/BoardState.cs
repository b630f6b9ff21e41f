namespace Tessaro.Rules;

/// <summary>
/// The board of one match: where every pawn stands, joints, who stands on each square (in order of
/// arrival), and per seat whether it may enter its home column and how many pawns it has home.
/// A move is settled here at once; views walk the pawns afterwards.
/// </summary>
public sealed class BoardState
{
    public const int PawnsPerSeat = 4;

    // Per pawn, at seat * 4 + pawn.
    private readonly int[] _position;
    private readonly PawnRef?[] _partner;
    private readonly bool[] _main;
    private readonly List<PawnRef>[] _squares;

    public BoardState(BoardLayout layout, RuleVariant variant)
    {
        Layout = layout;
        Variant = variant;
        var seats = layout.Seats;
        _position = new int[seats * PawnsPerSeat];
        _partner = new PawnRef?[seats * PawnsPerSeat];
        _main = new bool[seats * PawnsPerSeat];
        Array.Fill(_position, -1);
        _squares = new List<PawnRef>[layout.SquareCount];
        for (var i = 0; i < _squares.Length; i++) _squares[i] = [];
        CanEnterHome = new bool[seats];
        FinishedPawns = new int[seats];
        HomeNeedsCapture = VariantRules.HomeNeedsCapture(variant);
        JointsForm = VariantRules.JointsForm(variant);
    }

    public BoardLayout Layout { get; }

    public RuleVariant Variant { get; }

    public int Seats => Layout.Seats;

    /// <summary>A seat's home column opens only after its first capture.</summary>
    public bool HomeNeedsCapture { get; set; }

    /// <summary>Joints form on plain squares.</summary>
    public bool JointsForm { get; set; }

    /// <summary>Per seat: it has captured, so its home column is open.</summary>
    public bool[] CanEnterHome { get; }

    /// <summary>Per seat: pawns on the home square.</summary>
    public int[] FinishedPawns { get; }

    /// <summary>Whether a seat is still in play (neither finished nor gone); only those count for the deadlock. Unset: every seat.</summary>
    public Func<int, bool>? IsPlaying { get; set; }

    private static int At(PawnRef pawn) => pawn.Seat * PawnsPerSeat + pawn.Pawn;

    public int PathLength(int seat) => Layout.Paths[seat].Length;

    public int Position(PawnRef pawn) => _position[At(pawn)];

    public PawnRef? Partner(PawnRef pawn) => _partner[At(pawn)];

    public bool InJoint(PawnRef pawn) => _partner[At(pawn)] is not null;

    public bool IsMain(PawnRef pawn) => _main[At(pawn)];

    /// <summary>The pawns on a square, in order of arrival.</summary>
    public IReadOnlyList<PawnRef> On(int square) => _squares[square];

    /// <summary>The square a pawn stands on, or -1 in the yard.</summary>
    public int SquareOf(PawnRef pawn)
    {
        var at = Position(pawn);
        return at < 0 ? -1 : Layout.Paths[pawn.Seat][at];
    }

    public int SquareAt(int seat, int pathIndex) => Layout.Paths[seat][pathIndex];

    public bool IsProtected(int square) => Layout.Protected[square];

    // ----- placing (set-up and replays) -----

    /// <summary>Puts a pawn on its route index (-1: the yard), last in the square's order.</summary>
    public void Place(PawnRef pawn, int pathIndex)
    {
        if (pathIndex < -1 || pathIndex >= PathLength(pawn.Seat)) throw new ArgumentOutOfRangeException(nameof(pathIndex));
        Lift(pawn);
        _position[At(pawn)] = pathIndex;
        if (pathIndex >= 0) _squares[SquareAt(pawn.Seat, pathIndex)].Add(pawn);
    }

    /// <summary>Sets one side of a joint link (both sides are set by <see cref="Join"/>).</summary>
    public void SetPartner(PawnRef pawn, PawnRef? partner) => _partner[At(pawn)] = partner;

    public void SetMain(PawnRef pawn, bool main) => _main[At(pawn)] = main;

    public void Join(PawnRef main, PawnRef partner)
    {
        SetPartner(main, partner);
        SetPartner(partner, main);
        SetMain(main, true);
        SetMain(partner, false);
    }

    private void Lift(PawnRef pawn)
    {
        var square = SquareOf(pawn);
        if (square >= 0) _squares[square].Remove(pawn);
    }

    // ----- the move test -----

    /// <summary>
    /// May the pawn move by the die value? <paramref name="breakDeadlock"/> lets a closed home column
    /// open while no pawn of any seat still playing can move at all (else such a match never ends).
    /// </summary>
    public bool CanMove(PawnRef pawn, int die, bool breakDeadlock = true)
    {
        var at = Position(pawn);
        if (at < 0) return die == 6;
        var steps = die;
        var joint = InJoint(pawn);
        if (joint)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }
        var path = Layout.Paths[pawn.Seat];
        var n = path.Length;
        var d = at + steps;
        if (d < n)
        {
            var dest = _squares[path[d]];
            // A joint may land on an opponent's joint; nothing else lands on a joint.
            if (dest.Count == 2 && InJoint(dest[0]))
                return joint && dest[0].Seat != pawn.Seat;
        }
        for (var i = 1; i <= steps; i++)
        {
            var k = at + i;
            if (k >= n) break;
            var sq = _squares[path[k]];
            if (sq.Count > 1 && InJoint(sq[0])) return false;
        }
        if (at == n - 1) return false;
        if (d > n - 1) return false;
        if (d <= n - 7 || !HomeNeedsCapture || CanEnterHome[pawn.Seat]) return true;
        return breakDeadlock && NoPawnCanMove();
    }

    /// <summary>
    /// True while no pawn of any seat still playing can move by any value under the closed home
    /// columns: pawns waiting at their column's entrance with nobody left to capture.
    /// </summary>
    public bool NoPawnCanMove()
    {
        for (var s = 0; s < Seats; s++)
        {
            if (IsPlaying is { } playing && !playing(s)) continue;
            for (var p = 0; p < PawnsPerSeat; p++)
                for (var die = 1; die <= 6; die++)
                    if (CanMove(new PawnRef(s, p), die, false)) return false;
        }
        return true;
    }

    /// <summary>The pawns of a seat that may move by the die value, in pawn order.</summary>
    public List<PawnRef> MovablePawns(int seat, int die)
    {
        var movable = new List<PawnRef>(PawnsPerSeat);
        for (var p = 0; p < PawnsPerSeat; p++)
            if (CanMove(new PawnRef(seat, p), die)) movable.Add(new PawnRef(seat, p));
        return movable;
    }

    // ----- a move -----

    /// <summary>
    /// Moves the pawn (with its partner when in a joint) by the die value and settles the arrival:
    /// captures, joints formed or split, home and another throw. The caller has asked <see cref="CanMove"/>.
    /// </summary>
    public MoveOutcome Move(PawnRef pawn, int die)
    {
        var joint = Partner(pawn);
        var steps = joint is null ? die : die / 2;
        var at = Position(pawn);
        if (at < 0)
        {
            var outOfYard = new MoveOutcome { Pawn = pawn, Die = die, Steps = 1, Destination = 0 };
            outOfYard.Walkers.Add(pawn);
            _position[At(pawn)] = 0;
            Arrive(pawn, outOfYard);
            return outOfYard;
        }
        var n = PathLength(pawn.Seat);
        var dest = Math.Min(at + steps, n - 1);
        var outcome = new MoveOutcome { Pawn = pawn, Die = die, Steps = dest - at, Destination = dest };
        // A move of no squares (an odd value halved to zero) would only lift the pawn off its square.
        if (steps <= 0) return outcome;
        if (joint is { } partner)
        {
            // The main pawn arrives first; a joint split on a protected square is settled by the partner.
            var (first, second) = IsMain(pawn) ? (pawn, partner) : (partner, pawn);
            outcome.Walkers.Add(first);
            outcome.Walkers.Add(second);
            Lift(first);
            Lift(second);
            _position[At(first)] = dest;
            _position[At(second)] = Math.Min(Position(second) + steps, n - 1);
            Arrive(first, outcome);
            // Still joined, the partner only takes its place; split, its arrival goes on in full.
            if (!outcome.SeatDone) Arrive(second, outcome);
            else _squares[SquareOf(second)].Add(second);
        }
        else
        {
            outcome.Walkers.Add(pawn);
            Lift(pawn);
            _position[At(pawn)] = dest;
            Arrive(pawn, outcome);
        }
        return outcome;
    }

    // The arrival of one pawn. Answers false when it leaves the rest of the move to the partner's
    // arrival (a joint's partner still joined, or a joint split on a protected square).
    private bool Arrive(PawnRef pawn, MoveOutcome outcome)
    {
        var at = Position(pawn);
        var path = Layout.Paths[pawn.Seat];
        var n = path.Length;
        var squareNumber = path[at];
        var square = _squares[squareNumber];
        square.Add(pawn);
        if (InJoint(pawn) && !IsMain(pawn)) return false;

        var settles = true;
        if (!IsProtected(squareNumber))
        {
            // The pawns that stood there before, taken from the last down; captures change the list as it goes.
            Span<PawnRef> before = stackalloc PawnRef[square.Count - 1];
            for (var i = 0; i < before.Length; i++) before[i] = square[i];
            for (var i = before.Length - 1; i >= 0; i--)
            {
                var other = before[i];
                if (other == pawn || !square.Contains(other)) continue;
                if (other.Seat == pawn.Seat)
                {
                    if (JointsForm && !InJoint(pawn) && !InJoint(other))
                    {
                        Join(pawn, other);
                        outcome.JointFormed = (pawn, other);
                    }
                }
                else
                {
                    var count = 0;
                    foreach (var p in square) if (p.Seat == other.Seat) count++;
                    if (count == 1 || JointsForm)
                    {
                        outcome.ExtraThrow = true;
                        CanEnterHome[pawn.Seat] = true;
                        outcome.Hits.Add(other);
                        SendHome(other, outcome.Captured);
                    }
                }
            }
        }
        else if (Partner(pawn) is { } partner)
        {
            // A joint comes apart on a protected square; the partner's own arrival goes on.
            SetPartner(partner, null);
            SetPartner(pawn, null);
            outcome.JointSplit = true;
            settles = false;
        }

        if (at == n - 1)
        {
            outcome.Home.Add(pawn);
            FinishedPawns[pawn.Seat]++;
            if (FinishedPawns[pawn.Seat] == VariantRules.PawnsToFinish(Variant))
            {
                outcome.SeatDone = true;
                return true;
            }
            outcome.ExtraThrow = true;
        }
        return settles;
    }

    /// <summary>Sends a pawn back to its yard; a pawn in a joint takes its partner with it.</summary>
    public void SendHome(PawnRef pawn, List<PawnRef>? sent = null)
    {
        Lift(pawn);
        _position[At(pawn)] = -1;
        sent?.Add(pawn);
        if (Partner(pawn) is { } partner)
        {
            SetPartner(partner, null);
            SetPartner(pawn, null);
            SendHome(partner, sent);
        }
    }

    /// <summary>A seat leaves: every pawn of it on the board goes back to its yard.</summary>
    public List<PawnRef> ClearSeat(int seat)
    {
        var sent = new List<PawnRef>();
        for (var p = 0; p < PawnsPerSeat; p++)
        {
            var pawn = new PawnRef(seat, p);
            if (Position(pawn) >= 0) SendHome(pawn, sent);
        }
        return sent;
    }
}
