namespace Tessaro.Rules;

/// <summary>How a bot scores a move and picks among its movable pawns.</summary>
public static class BotChoice
{
    /// <summary>How good moving the pawn by the die value is; the first rule that applies gives the score.</summary>
    public static int Score(BoardState board, PawnRef pawn, int die)
    {
        var at = board.Position(pawn);
        if (at < 0) return die == 6 ? 300 : 0;
        if (board.Variant == RuleVariant.Quick && board.CanEnterHome[pawn.Seat]) return 500;
        var s = board.InJoint(pawn) ? die / 2 : die;
        var n = board.PathLength(pawn.Seat);
        var d = at + s;
        if (d == n - 1) return 1000;
        if (d >= n || at >= n) return 0;
        var here = board.SquareAt(pawn.Seat, at);
        var dest = board.SquareAt(pawn.Seat, d);
        if (!board.IsProtected(here) && board.IsProtected(dest)) return 400;
        var own = false;
        var other = false;
        foreach (var p in board.On(dest))
        {
            if (p.Seat == pawn.Seat) own = true; else other = true;
        }
        if (own) return 700;
        if (other) return 500;
        return board.IsProtected(here) ? -100 : 0;
    }

    /// <summary>The movable pawn with the best score; ties go to the earlier pawn.</summary>
    public static PawnRef Choose(BoardState board, IReadOnlyList<PawnRef> movable, int die)
    {
        var best = int.MinValue;
        var chosen = movable[0];
        // By index: a foreach over the interface would box its enumerator at every bot throw.
        for (var i = 0; i < movable.Count; i++)
        {
            var pawn = movable[i];
            var score = Score(board, pawn, die);
            if (score > best)
            {
                best = score;
                chosen = pawn;
            }
        }
        return chosen;
    }
}
