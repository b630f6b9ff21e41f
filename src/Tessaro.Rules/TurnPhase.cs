namespace Tessaro.Rules;

/// <summary>Where the current seat's turn stands.</summary>
public enum TurnPhase
{
    /// <summary>The seat may throw.</summary>
    Throw,

    /// <summary>The seat threw and has a pawn to move.</summary>
    Move,

    /// <summary>Nothing more to play: the turn ends (or the seat finished).</summary>
    End,
}
