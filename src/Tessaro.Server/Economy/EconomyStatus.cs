namespace Tessaro.Server.Economy;

/// <summary>How an economy change ended; anything but Ok changed nothing.</summary>
public enum EconomyStatus
{
    Ok,
    NotEnoughCoins,
    NotReady,
    AlreadyOwned,
    AlreadyClaimed,
    RateLimited,
    NotStaked,
    StakeMismatch,
    PlaceTaken,
    KeptKeyPresent,
    TooManyKeys,
    /// <summary>The claimed place is not the one the referee gave the player.</summary>
    PlaceRefused,
    /// <summary>The referee judges the match and has not placed the player yet.</summary>
    PrizePending,
    /// <summary>The referee has not placed the player (a settlement with nothing to pay).</summary>
    NotPlaced,
}
