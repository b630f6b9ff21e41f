namespace Tessaro.Rules;

/// <summary>What a throw leads to.</summary>
public enum ThrowKind
{
    /// <summary>The third six in a row: not played, the turn ends.</summary>
    ThirdSix,

    /// <summary>No pawn can move: the turn ends.</summary>
    NoMove,

    /// <summary>One pawn, or one joint, can move: it moves without a choice.</summary>
    Forced,

    /// <summary>Several pawns can move: the player taps one, a bot takes the best scored.</summary>
    Choice,
}
