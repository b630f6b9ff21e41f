/*
 * Lets tests delay or refuse a prize while the rest of the economy keeps working. Only Prize has
 * logic of its own, and its answer depends on how many asks came before; the remaining calls go
 * straight to the inner service with the caller's callbacks. The settings can be changed between
 * asks, as they are read at each one.
 */
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Match;

/// <summary>
/// An economy whose prize call answers like a refereed server: `prize_pending` for the first
/// <see cref="PendingAnswers"/> asks, then the inner answer (or <see cref="FinalRefusal"/>).
/// </summary>
public sealed class RefereedEconomy(IEconomyService inner) : IEconomyService
{
    public int PendingAnswers { get; set; }
    /// <summary>
    /// Null sends the asks after the pending ones to the inner economy, which is the only way a
    /// prize gets paid.
    /// </summary>
    public BackendError? FinalRefusal { get; set; }
    public int PrizeAsks { get; private set; }

    public void Prize(string matchId, int place, Action<PrizeResult> onSuccess, Action<BackendError> onFailure)
    {
        // Counted before the comparison, so with PendingAnswers at 2 the asks 1 and 2 are pending
        // and the third goes on. Each ask calls back before Prize returns unless the inner service
        // itself answers later.
        PrizeAsks++;
        if (PrizeAsks <= PendingAnswers) onFailure(new BackendError(EconomyErrorCodes.PrizePending, "The referee has not placed this player yet", 409));
        else if (FinalRefusal is { } refusal) onFailure(refusal);
        else inner.Prize(matchId, place, onSuccess, onFailure);
    }

    public void GetWheel(Action<WheelInfo> onSuccess, Action<BackendError> onFailure) => inner.GetWheel(onSuccess, onFailure);
    public void Spin(bool paid, Action<SpinResult> onSuccess, Action<BackendError> onFailure) => inner.Spin(paid, onSuccess, onFailure);
    public void Buy(string kind, int pack, Action<BuyResult> onSuccess, Action<BackendError> onFailure) => inner.Buy(kind, pack, onSuccess, onFailure);
    public void Reward(string kind, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Reward(kind, onSuccess, onFailure);
    public void Bonus(string kind, string? friend, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Bonus(kind, friend, onSuccess, onFailure);
    public void Stake(string? room, int stake, int seats, string kind, Action<StakeResult> onSuccess, Action<BackendError> onFailure) => inner.Stake(room, stake, seats, kind, onSuccess, onFailure);
    public void Grant(int amount, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Grant(amount, onSuccess, onFailure);
}
