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
}
