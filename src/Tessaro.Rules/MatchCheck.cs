namespace Tessaro.Rules;

/// <summary>Where the match stands after a finish or a departure.</summary>
public enum MatchCheck
{
    /// <summary>Play goes on.</summary>
    Continue,

    /// <summary>The local seat is done while others still play.</summary>
    LocalDone,

    /// <summary>Fewer than two seats still play: the match is over.</summary>
    Over,
}
