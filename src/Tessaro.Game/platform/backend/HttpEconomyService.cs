/*
 * Turns each economy operation into one request on HttpBackendService.Send, with its route, a
 * request record as body and the caller's handlers passed on untouched. It keeps no state and
 * checks no arguments. A call made right behind a sign-in therefore runs after it and carries its
 * ticket, and failures arrive as the plain BackendError without wording for the player.
 */
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Platform.Backend;

/// <summary>The economy operations over the signed-in backend client: same session, same queue, same main-thread answers.</summary>
public sealed class HttpEconomyService(HttpBackendService backend) : IEconomyService
{
    public void GetWheel(Action<WheelInfo> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Get, EconomyRoutes.Wheel, null, onSuccess, onFailure);

    public void Spin(bool paid, Action<SpinResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Spin, new SpinRequest(paid), onSuccess, onFailure);

    public void Buy(string kind, int pack, Action<BuyResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Buy, new BuyRequest(kind, pack), onSuccess, onFailure);

    public void Reward(string kind, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Reward, new RewardRequest(kind), onSuccess, onFailure);

    /// <summary>
    /// Shares RewardRequest with Reward but goes to its own route; friend may be null and is passed
    /// on as it is.
    /// </summary>
    public void Bonus(string kind, string? friend, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Bonus, new RewardRequest(kind, friend), onSuccess, onFailure);

    /// <summary>
    /// A null room is sent on as null, not replaced or refused here.
    /// </summary>
    public void Stake(string? room, int stake, int seats, string kind, Action<StakeResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Stake, new StakeRequest(room, stake, seats, kind), onSuccess, onFailure);

    public void Prize(string matchId, int place, Action<PrizeResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Prize, new PrizeRequest(matchId, place), onSuccess, onFailure);

    public void Grant(int amount, Action<CoinsResult> onSuccess, Action<BackendError> onFailure) =>
        backend.Send(HttpMethod.Post, EconomyRoutes.Grant, new GrantRequest(amount), onSuccess, onFailure);
}
