namespace Tessaro.Rules;

/// <summary>The die side of the current turn: the value in play, sixes in a row, another throw due, and the bots' place in their script.</summary>
public sealed class TurnState
{
    /// <summary>The die value being played.</summary>
    public int Steps { get; set; } = 5;

    /// <summary>The current seat throws again when its move is over.</summary>
    public bool NextShotPossible { get; set; }

    /// <summary>Sixes in a row thrown by the current seat.</summary>
    public int SixesInRow { get; set; }

    /// <summary>Position in the shared bot script; every device advances it the same way.</summary>
    public int BotCounter { get; set; }

    /// <summary>A new turn (or a bot's first throw of it) starts the count of sixes again.</summary>
    public void NewTurn() => SixesInRow = 0;

    /// <summary>
    /// Plays a throw of the current seat: the rule of sixes, then the movable pawns and whether the
    /// choice is forced. <paramref name="bot"/> lets the score pick among several pawns.
    /// </summary>
    public ThrowPlan Play(BoardState board, int seat, int die, bool bot)
    {
        if (CountSixes(die)) return new ThrowPlan(ThrowKind.ThirdSix, [], null);
        var movable = board.MovablePawns(seat, die);
        var c = movable.Count;
        if (c == 0) return new ThrowPlan(ThrowKind.NoMove, movable, null);
        var last = movable[c - 1];
        if (c == 2 && board.Partner(last) is { } partner && movable.Contains(partner))
            return new ThrowPlan(ThrowKind.Forced, movable, board.IsMain(last) ? partner : last);
        if (c == 1) return new ThrowPlan(ThrowKind.Forced, movable, last);
        return new ThrowPlan(ThrowKind.Choice, movable, bot ? BotChoice.Choose(board, movable, die) : null);
    }

    /// <summary>The rule of sixes: a six gives another throw, the third in a row (answered true) is not played.</summary>
    public bool CountSixes(int die)
    {
        Steps = die;
        if (die == 6)
        {
            NextShotPossible = true;
            SixesInRow++;
            if (SixesInRow != 3) return false;
            NextShotPossible = false;
            return true;
        }
        SixesInRow = 0;
        NextShotPossible = false;
        return false;
    }

    /// <summary>Settles a move into the turn: a capture or a pawn home gives another throw.</summary>
    public void Apply(MoveOutcome outcome)
    {
        if (outcome.ExtraThrow) NextShotPossible = true;
    }
}
