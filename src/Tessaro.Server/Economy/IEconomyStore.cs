namespace Tessaro.Server.Economy;

/// <summary>
/// The coin operations, each one transaction on the player's server-kept keys (and the match, when
/// it has one): a refused change leaves everything as it was, and two racing changes never both spend
/// the same coins.
/// </summary>
public interface IEconomyStore
{
    /// <summary>A free spin (once per period since the last one) or a paid one; draw picks the sector.</summary>
    Task<EconomyOutcome> SpinAsync(string playerId, bool paid, int cost, long periodTicks, long nowTicks, Func<int> draw,
        IReadOnlyList<int> sectorCoins, long nowMs, CancellationToken ct = default);

    /// <summary>Takes the price and adds the pack to the owned-items list under listKey.</summary>
    Task<EconomyOutcome> BuyAsync(string playerId, string listKey, int pack, int price, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Adds coins. With onceKey the credit is paid once per player and key; with rateKind at most perHour
    /// of that kind since sinceMs.
    /// </summary>
    Task<EconomyOutcome> CreditAsync(string playerId, int amount, string? onceKey, string? rateKind, int perHour, long sinceMs, long nowMs, CancellationToken ct = default);

    /// <summary>Pays the stake of a match once; the first stake of a match fixes its stake, seats and kind.</summary>
    Task<EconomyOutcome> StakeAsync(string playerId, string matchId, string? room, int stake, int seats, string kind, long nowMs, CancellationToken ct = default);

    /// <summary>Pays the prize of a place to a player who staked in the match, once per player and place.</summary>
    Task<EconomyOutcome> PrizeAsync(string playerId, string matchId, int place, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// The owner's own user-data write that holds server-kept keys: written whole only when none of
    /// those keys is stored yet (and the key limit holds).
    /// </summary>
    Task<EconomyOutcome> WriteStartValuesAsync(string playerId, IReadOnlyDictionary<string, string> entries, int maxKeys, long nowMs, CancellationToken ct = default);

    /// <summary>Whether the social identity from sent an app request to the identity to.</summary>
    Task<bool> HasAppRequestAsync(string fromIdentity, string toIdentity, CancellationToken ct = default);
}
