namespace Tessaro.Game.Sync;

/// <summary>How a room event read.</summary>
public enum EventRead
{
    /// <summary>Malformed, or sent by a member who does not hold the seat it speaks for: dropped.</summary>
    Dropped,

    /// <summary>Well formed and from the right member, but it names no seat or value of this match.</summary>
    Invalid,

    Ok,
}
