namespace Tessaro.Rules;

/// <summary>What one move did, in the order it happened; the view plays it back when the walk ends.</summary>
public sealed class MoveOutcome
{
    /// <summary>The pawn the move was made on.</summary>
    public PawnRef Pawn { get; init; }

    /// <summary>The die value as thrown (a joint walks half of it).</summary>
    public int Die { get; init; }

    /// <summary>Squares walked.</summary>
    public int Steps { get; init; }

    /// <summary>Route index the pawn (and its partner) stands on after the move.</summary>
    public int Destination { get; init; }

    /// <summary>The pawns that walked: the main pawn first, then its partner.</summary>
    public List<PawnRef> Walkers { get; } = [];

    /// <summary>Pawns sent back to their yard, a captured joint as both its pawns.</summary>
    public List<PawnRef> Captured { get; } = [];

    /// <summary>One pawn per capture (the one landed on; a captured joint is one capture).</summary>
    public List<PawnRef> Hits { get; } = [];

    /// <summary>A joint formed on arrival: main pawn, partner.</summary>
    public (PawnRef Main, PawnRef Partner)? JointFormed { get; set; }

    /// <summary>The moving joint came apart on a protected square.</summary>
    public bool JointSplit { get; set; }

    /// <summary>Pawns that reached the home square with this move.</summary>
    public List<PawnRef> Home { get; } = [];

    /// <summary>A capture or a pawn home earned another throw.</summary>
    public bool ExtraThrow { get; set; }

    /// <summary>The seat brought home the pawns that finish it.</summary>
    public bool SeatDone { get; set; }

    /// <summary>False when nothing walked (a move of no squares).</summary>
    public bool Moved => Walkers.Count > 0;
}
