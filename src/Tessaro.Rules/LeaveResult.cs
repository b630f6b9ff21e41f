namespace Tessaro.Rules;

/// <summary>What a departure did.</summary>
public enum LeaveResult
{
    /// <summary>Nothing: the match is over, the seat is unknown or gone already.</summary>
    None,

    /// <summary>A seat that had its place left; its pawns stay.</summary>
    HadPlace,

    /// <summary>A seat still in play left: it takes no place and its pawns go home.</summary>
    Departed,
}
