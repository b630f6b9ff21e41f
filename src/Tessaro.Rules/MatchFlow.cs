namespace Tessaro.Rules;

/// <summary>
/// A whole match on the model: the board, the turn and the match state driven by the seats'
/// actions (a throw, a move, the end of a turn, a finish, a departure). Bot seats play themselves
/// from the shared script exactly as every device plays them, so only human actions come from
/// outside. Each action is judged against the rules before it is applied; an illegal one changes
/// nothing. The server's referee and the fast simulator both run it.
/// </summary>
public sealed class MatchFlow
{
    private readonly BotScript? _script;

    /// <param name="seatIds">Seat ids in seat order.</param>
    /// <param name="script">The bots' shared script; needed when a seat is a bot.</param>
    /// <param name="first">The first seat (any number; taken modulo the seats).</param>
    /// <param name="localSeat">The seat played on this side, or -1 for an onlooker.</param>
    public MatchFlow(IReadOnlyList<string> seatIds, RuleVariant variant, BotScript? script, int first, int localSeat = -1)
    {
        Match = new MatchState(seatIds, localSeat, seatIds.Count);
        Board = new BoardState(BoardLayout.Standard(BoardLayout.StandardPositions(seatIds.Count)), variant)
        {
            IsPlaying = s => Match.Seats[s].Playing && !Match.Seats[s].Finished,
        };
        _script = script;
        if (_script is null && Match.Seats.Any(s => s.IsBot)) throw new ArgumentException("bot seats need the bots' script", nameof(script));
        Match.SetFirst(first);
    }

    public BoardState Board { get; }

    public TurnState Turn { get; } = new();

    public MatchState Match { get; }

    public TurnPhase Phase { get; private set; } = TurnPhase.Throw;

    /// <summary>The pawns the current throw may move (empty outside the move phase).</summary>
    public IReadOnlyList<PawnRef> Movable { get; private set; } = [];

    /// <summary>Raised for every throw played, bots' included: seat, die, plan.</summary>
    public event Action<int, int, ThrowPlan>? Thrown;

    /// <summary>Raised for every move played, bots' included.</summary>
    public event Action<MoveOutcome>? Moved;

    public bool Over => Match.Over;

    /// <summary>Starts play: the first turn (bots play on until a human's turn).</summary>
    public void Begin()
    {
        Match.Start();
        StartTurn();
    }

    // ----- human actions -----

    public Verdict Throw(int seat, int die)
    {
        // Once the match is over the devices only wind down; nothing is judged any more.
        if (Over) return Verdict.Ok;
        if (seat != Match.CurrentSeat) return Verdict.No($"seat {seat} threw on seat {Match.CurrentSeat}'s turn");
        if (Phase != TurnPhase.Throw) return Verdict.No($"seat {seat} threw again without a throw due");
        if (die is < 1 or > 6) return Verdict.No($"no die shows {die}");
        PlayThrow(seat, die, false);
        return Verdict.Ok;
    }

    public Verdict Move(int seat, int pawn, int die)
    {
        if (Over) return Verdict.Ok;
        if (seat != Match.CurrentSeat) return Verdict.No($"seat {seat} moved on seat {Match.CurrentSeat}'s turn");
        if (Phase != TurnPhase.Move) return Verdict.No($"seat {seat} moved without a throw to play");
        if (die != Turn.Steps) return Verdict.No($"seat {seat} moved by {die} after throwing {Turn.Steps}");
        var p = new PawnRef(seat, pawn);
        if (!Movable.Contains(p)) return Verdict.No($"pawn {pawn} of seat {seat} cannot move by {die}");
        PlayMove(p, die);
        return Verdict.Ok;
    }

    /// <summary>The seat's turn ends: its device ends it when nothing is left to play or its time ran out.</summary>
    public Verdict EndTurn(int seat)
    {
        if (Over) return Verdict.Ok;
        if (seat != Match.CurrentSeat) return Verdict.No($"seat {seat} ended seat {Match.CurrentSeat}'s turn");
        if (Match.Seats[seat].Left) return Verdict.No($"seat {seat} has left");
        NextTurn(seat);
        return Verdict.Ok;
    }

    /// <summary>A seat says it finished: all its pawns home, or it is the last one playing.</summary>
    public Verdict Finish(int seat)
    {
        if (seat < 0 || seat >= Match.Seats.Count) return Verdict.No($"no seat {seat}");
        var s = Match.Seats[seat];
        if (s.Finished || Over) return Verdict.Ok; // a repeated finish keeps its one place
        var done = Board.FinishedPawns[seat] >= VariantRules.PawnsToFinish(Board.Variant);
        if (!done && Match.PlayingCount > 1) return Verdict.No($"seat {seat} has {Board.FinishedPawns[seat]} pawns home and others still play");
        Match.Finish(seat);
        AfterPlaces();
        return Verdict.Ok;
    }

    /// <summary>A seat's player left the room.</summary>
    public void Leave(int seat)
    {
        if (Match.Leave(seat) != LeaveResult.Departed) return;
        Board.ClearSeat(seat);
        if (seat == Match.CurrentSeat && Match.PlayingCount > 1 && Match.Started) NextTurn(seat);
        else AfterPlaces();
    }

    // ----- the turn -----

    // Starts the current seat's turn; bot turns are played through until a human's turn or the end.
    private void StartTurn()
    {
        while (true)
        {
            Phase = TurnPhase.Throw;
            Movable = [];
            Turn.NewTurn();
            Match.StartTurn();
            var seat = Match.CurrentSeat;
            if (!Match.Seats[seat].IsBot) return;
            PlayBotTurn(seat);
            if (Over) return;
            Match.AdvanceTurn(seat);
        }
    }

    private void NextTurn(int from)
    {
        if (Over) return;
        Match.AdvanceTurn(from);
        StartTurn();
    }

    private ThrowPlan PlayThrow(int seat, int die, bool bot)
    {
        var plan = Turn.Play(Board, seat, die, bot);
        Movable = plan.Movable;
        Phase = plan.Kind is ThrowKind.ThirdSix or ThrowKind.NoMove ? TurnPhase.End : TurnPhase.Move;
        Thrown?.Invoke(seat, die, plan);
        return plan;
    }

    private MoveOutcome PlayMove(PawnRef pawn, int die)
    {
        var outcome = Board.Move(pawn, die);
        Turn.Apply(outcome);
        Movable = [];
        Phase = outcome.SeatDone || !Turn.NextShotPossible ? TurnPhase.End : TurnPhase.Throw;
        Moved?.Invoke(outcome);
        return outcome;
    }

    // Bots play on every device the same way: one script entry for the pause before the throw, the
    // die value after it, and one more pause before a move chosen among several pawns.
    private void PlayBotTurn(int seat)
    {
        var script = _script!;
        while (true)
        {
            Turn.BotCounter++;
            var plan = PlayThrow(seat, script.ValueAt(Turn.BotCounter), true);
            if (plan.Kind is ThrowKind.ThirdSix or ThrowKind.NoMove) break;
            if (plan.Kind == ThrowKind.Choice) Turn.BotCounter++;
            var outcome = PlayMove(plan.Pawn!.Value, Turn.Steps);
            if (outcome.SeatDone)
            {
                Match.Finish(seat);
                AfterPlaces();
                break;
            }
            if (!Turn.NextShotPossible) break;
        }
        Phase = TurnPhase.End;
    }

    // After a place or a departure: with fewer than two seats in play the match is over and the
    // last one takes the last place.
    private void AfterPlaces()
    {
        if (Over || Match.PlayingCount > 1) return;
        foreach (var s in Match.StillPlaying().ToList()) Match.Finish(s);
        Match.End();
    }
}
