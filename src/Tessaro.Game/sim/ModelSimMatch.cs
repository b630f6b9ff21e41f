using Tessaro.Game.Online;
using Tessaro.Rules;

namespace Tessaro.Game.Sim;

/// <summary>
/// One whole match on the rules model alone: no engine, scene or frames. The random draws are
/// taken in the order the view path takes them (set-up, bot names and script, the board turn, the
/// bots' made-up records, the local throws; the auto-player's own generator for its picks), so
/// the same seed gives the same log on both paths.
/// </summary>
public sealed class ModelSimMatch : ISimMatch
{
    /// <summary>Throws after which a match counts as stuck.</summary>
    public const int MaxThrows = 20000;

    private readonly int _number;
    private readonly SimOptions _options;
    private readonly SimLog _log;

    public ModelSimMatch(int number, SimOptions options, Action<string>? line)
    {
        _number = number;
        _options = options;
        _log = new SimLog(line);
    }

    public int Throws { get; private set; }
    public int Captures { get; private set; }
    public int[] FinishOrder { get; private set; } = [];

    public bool Play()
    {
        var seed = unchecked(_options.Seed * 1_000_003 + _number);
        var random = new Random(seed);
        var n = _options.Seats;
        var first = random.Next(n);
        var ids = new List<string> { SimMatch.LocalPlayerId };
        for (var i = 0; i < n - 1; i++)
        {
            ids.Add(BotPlayers.BotId(i));
            BotPlayers.BotName(random);
        }
        // Only the die values matter without a clock; the pauses are drawn to keep the draws in step.
        var (values, delays) = BotScript.Draw(random, 20f);
        random.Next(4); // the board turn
        for (var i = 0; i < n - 1; i++)
        {
            // A bot's made-up record.
            random.Next(500, 1000);
            random.Next(1, 250);
            random.Next(1, 250);
            random.Next(10000, 50000);
            random.Next(1, 10000);
        }
        SeatIds.Sort(ids, id => id);
        var local = ids.IndexOf(SimMatch.LocalPlayerId);

        var flow = new MatchFlow(ids, (RuleVariant)(int)_options.Mode, new BotScript(values, delays), first, local);
        var picks = new Random(seed ^ 0x5bd1e995);
        (int Seat, int Die, int[] Movable, int? Moved)? pending = null;
        flow.Thrown += (seat, die, plan) =>
        {
            Flush(flow, pending);
            Throws++;
            pending = (seat, die, [.. plan.Movable.Select(p => p.Pawn)], null);
        };
        flow.Moved += outcome =>
        {
            Captures += outcome.Hits.Count;
            if (pending is { Moved: null } p) pending = p with { Moved = outcome.Pawn.Pawn };
        };
        var slots = SlotsOf(n, local);
        _log.Start(_number, _options.Mode.ToString(), flow.Match.CurrentSeat, [.. ids.Select((id, s) => (id, SeatIds.IsBot(id), slots[s]))]);

        flow.Begin();
        while (!flow.Over && Throws < MaxThrows)
        {
            // The local seat's turn: throw, move (the only pawn, or a pick among several), finish, end.
            var die = random.Next(1, 7);
            flow.Throw(local, die);
            if (flow.Phase == TurnPhase.Move)
            {
                var plan = flow.Movable;
                var pawn = plan.Count == 1 || IsOneJoint(flow, plan) ? Forced(flow, plan) : Pick(picks, plan);
                var done = flow.Move(local, pawn.Pawn, die);
                if (!done.Legal) throw new InvalidOperationException(done.Reason);
                if (flow.Board.FinishedPawns[local] >= VariantRules.PawnsToFinish(flow.Board.Variant) && !flow.Match.Seats[local].Finished)
                    flow.Finish(local);
            }
            if (flow.Over) break;
            if (flow.Phase == TurnPhase.End) flow.EndTurn(local);
        }
        Flush(flow, pending);
        if (!flow.Over) return false;
        FinishOrder = [.. flow.Match.FinishOrder];
        _log.End(_number, FinishOrder);
        return true;
    }

    private static bool IsOneJoint(MatchFlow flow, IReadOnlyList<PawnRef> movable) =>
        movable.Count == 2 && flow.Board.Partner(movable[1]) is { } partner && movable.Contains(partner);

    private static PawnRef Forced(MatchFlow flow, IReadOnlyList<PawnRef> movable)
    {
        var last = movable[^1];
        return movable.Count == 2 && flow.Board.IsMain(last) ? flow.Board.Partner(last)!.Value : last;
    }

    // Reservoir choice keeps one draw per candidate, as the auto-player does.
    private static PawnRef Pick(Random random, IReadOnlyList<PawnRef> movable)
    {
        var pick = movable[0];
        for (var i = 0; i < movable.Count; i++)
            if (random.Next(i + 1) == 0) pick = movable[i];
        return pick;
    }

    private void Flush(MatchFlow flow, (int Seat, int Die, int[] Movable, int? Moved)? pending)
    {
        if (pending is not { } p || !_log.Enabled) return;
        var board = flow.Board;
        _log.Throw(_number, p.Seat, p.Die, p.Movable, p.Moved,
            (s, j) => board.Position(new PawnRef(s, j)),
            (s, j) => board.Partner(new PawnRef(s, j))?.Pawn ?? -1, board.Seats);
    }

    /// <summary>Screen slot of each seat on the local screen: the local seat at 0, two seats across the diagonal.</summary>
    public static int[] SlotsOf(int seats, int local)
    {
        var slots = new int[seats];
        for (var k = 0; k < seats; k++) slots[(local + k) % seats] = seats == 2 && k == 1 ? 2 : k;
        return slots;
    }
}
