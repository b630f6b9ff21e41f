using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Platform;

/// <summary>
/// The coin operations the server keeps: the game asks, the server decides the amounts. Every call answers
/// through exactly one handler, on the engine's main thread; nothing is shown as bought or won before it.
/// </summary>
public interface IEconomyService
{
    void GetWheel(Action<WheelInfo> onSuccess, Action<BackendError> onFailure);

    void Spin(bool paid, Action<SpinResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Buys a pack: kind <see cref="ShopCatalog.ChatKind"/> or <see cref="ShopCatalog.EmojiKind"/>.</summary>
    void Buy(string kind, int pack, Action<BuyResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>A rewarded outcome (<see cref="RewardKinds"/>: video, ad, skipped ad, share).</summary>
    void Reward(string kind, Action<CoinsResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>A one-time bonus: the social link, or the invitation of one friend (its identity id).</summary>
    void Bonus(string kind, string? friend, Action<CoinsResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Pays the stake of the match in room (null: a match on this device only).</summary>
    void Stake(string? room, int stake, int seats, string kind, Action<StakeResult> onSuccess, Action<BackendError> onFailure);

    void Prize(string matchId, int place, Action<PrizeResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>The developers' coin grant, when the server allows it.</summary>
    void Grant(int amount, Action<CoinsResult> onSuccess, Action<BackendError> onFailure);
}
