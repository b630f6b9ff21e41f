using Tessaro.Rules;

namespace Tessaro.Game.Board;

/// <summary>A move the model has settled whose pawns are still walking; played back when the last one arrives.</summary>
internal sealed class PendingMove(MoveOutcome outcome, LudoPawnController mover, int waiting)
{
    public MoveOutcome Outcome { get; } = outcome;

    public LudoPawnController Mover { get; } = mover;

    public int Waiting { get; set; } = waiting;
}
