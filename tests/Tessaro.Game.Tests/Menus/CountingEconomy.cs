/*
 * Wraps another economy service so that tests can see what the menus asked for and bend the
 * answers. Wheel, spin and buy requests are logged in call order before they are forwarded; the
 * remaining calls pass straight through and leave no entry.
 */
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Menus;

/// <summary>The local economy with every call counted; a wheel or a refusal can be put in its place.</summary>
public sealed class CountingEconomy(IEconomyService inner) : IEconomyService
{
    public List<string> Calls { get; } = [];
    public Func<WheelInfo, WheelInfo>? WheelOverride { get; set; }
    public BackendError? RefuseBuy { get; set; }

    public void GetWheel(Action<WheelInfo> onSuccess, Action<BackendError> onFailure)
    {
        Calls.Add("wheel");
        // The override receives the inner service's wheel, so a test can change single fields with
        // a with expression. Without an override the wheel goes on unchanged, and failures are
        // never altered.
        inner.GetWheel(w => onSuccess(WheelOverride?.Invoke(w) ?? w), onFailure);
    }

    public void Spin(bool paid, Action<SpinResult> onSuccess, Action<BackendError> onFailure)
    {
        Calls.Add(paid ? "paid spin" : "free spin");
        inner.Spin(paid, onSuccess, onFailure);
    }

    public void Buy(string kind, int pack, Action<BuyResult> onSuccess, Action<BackendError> onFailure)
    {
        Calls.Add("buy " + kind + " " + pack);
        // A refused purchase is already in the log but never reaches the inner service, so no
        // coins or goods move.
        if (RefuseBuy is { } refusal) onFailure(refusal);
        else inner.Buy(kind, pack, onSuccess, onFailure);
    }

    public void Reward(string kind, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Reward(kind, onSuccess, onFailure);

    public void Bonus(string kind, string? friend, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Bonus(kind, friend, onSuccess, onFailure);

    public void Stake(string? room, int stake, int seats, string kind, Action<StakeResult> onSuccess, Action<BackendError> onFailure) =>
        inner.Stake(room, stake, seats, kind, onSuccess, onFailure);

    public void Prize(string matchId, int place, Action<PrizeResult> onSuccess, Action<BackendError> onFailure) => inner.Prize(matchId, place, onSuccess, onFailure);

    public void Grant(int amount, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) => inner.Grant(amount, onSuccess, onFailure);
}
