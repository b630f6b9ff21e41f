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

    /// <summary>
    /// Pays the prize of a place to a player who staked in the match, once per player and place. In a refereed
    /// match the place is the referee's: a different claim is refused, and a claim the referee already paid is
    /// answered again without paying twice.
    /// </summary>
    Task<EconomyOutcome> PrizeAsync(string playerId, string matchId, int place, long nowMs, CancellationToken ct = default);

    /// <summary>Pays the player the prize of the place the referee gave it, once; nothing when it gave none.</summary>
    Task<EconomyOutcome> SettleAsync(string playerId, string matchId, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Keeps the referee's places of a match (player ids, first place first) and its state; a write with a lower
    /// seq than the one kept (a late write) changes nothing.
    /// </summary>
    Task RecordVerdictAsync(string matchId, IReadOnlyList<string> places, string state, int seq, long nowMs, CancellationToken ct = default);

    /// <summary>A live verdict whose referee was lost (a failover): its places stand, the rest is claimed as unrefereed.</summary>
    Task MarkVerdictLostAsync(string matchId, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// The owner's own user-data write that holds server-kept keys: written whole only when none of
    /// those keys is stored yet (and the key limit holds).
    /// </summary>
    Task<EconomyOutcome> WriteStartValuesAsync(string playerId, IReadOnlyDictionary<string, string> entries, int maxKeys, long nowMs, CancellationToken ct = default);

    /// <summary>Whether the social identity from sent an app request to the identity to.</summary>
    Task<bool> HasAppRequestAsync(string fromIdentity, string toIdentity, CancellationToken ct = default);
}
