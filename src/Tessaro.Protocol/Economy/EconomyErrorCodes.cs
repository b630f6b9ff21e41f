/*
 * Defines the refusal texts specific to coins, packs, spins, stakes and prizes. None repeats a
 * text from ErrorCodes, so a client can tell both sets apart by the code alone.
 */
namespace Tessaro.Protocol.Economy;

/// <summary>Codes of economy refusals, next to the general ones of <see cref="Accounts.ErrorCodes"/>.</summary>
public static class EconomyErrorCodes
{
    public const string NotEnoughCoins = "not_enough_coins";
    public const string FreeSpinNotReady = "free_spin_not_ready";
    public const string UnknownItem = "unknown_item";
    public const string AlreadyOwned = "already_owned";
    public const string AlreadyClaimed = "already_claimed";
    public const string NotInRoom = "not_in_room";
    public const string NotStaked = "not_staked";
    public const string StakeMismatch = "stake_mismatch";
    public const string PlaceTaken = "place_taken";
    public const string PlaceRefused = "place_refused";
    public const string PrizePending = "prize_pending";
    public const string NotEligible = "not_eligible";
    /// <summary>
    /// EconomyKeys.IsKept tells which keys are server-kept; their owner may only write the starting
    /// value, once, while the key is absent.
    /// </summary>
    public const string ServerKeptKey = "server_kept_key";
    public const string GrantsDisabled = "grants_disabled";
}
