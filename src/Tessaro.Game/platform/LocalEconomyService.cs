/*
 * Plays the server's part in coin operations by reading and writing text entries of the local
 * profile. A request is first checked against the shared rules and the current balance; a refusal
 * goes to onFailure and returns before coins move, otherwise the new values are written and then
 * read back for the answer, so the code relies on an update showing in profile.Data at once.
 * Prizes depend on an earlier Stake, whose id opens the match they are claimed from. Staked
 * matches, paid bonuses and recent rewards are held in memory for the life of this object, while
 * balances and counters live in the profile.
 */
using System.Globalization;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Platform;

/// <summary>
/// The server's coin rules applied to the profile kept on this device, for play without a server. Answers are
/// immediate. Nothing here is trusted by anyone else: the profile never leaves the device.
/// </summary>
public sealed class LocalEconomyService(OfflineUserDataService profile, TimeProvider clock, Random random) : IEconomyService
{
    private readonly Dictionary<string, (int Stake, int Seats, string Kind, HashSet<int> Places)> _matches = new(StringComparer.Ordinal);
    private readonly HashSet<string> _once = new(StringComparer.Ordinal);
    /// <summary>
    /// Rewards paid with their times; Reward drops those an hour old or older before it counts.
    /// </summary>
    private readonly List<(string Kind, DateTimeOffset At)> _rewards = [];
    private int _nextMatch;

    /// <summary>
    /// A missing or unreadable entry counts as 0, so a fresh profile needs no setup before its
    /// counters are raised.
    /// </summary>
    private long Long(string key) =>
        profile.Data.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private int Coins => (int)Math.Clamp(Long(EconomyKeys.Coins), 0, int.MaxValue);

    private Dictionary<string, string> Kept() =>
        profile.Data.Where(kv => EconomyKeys.IsKept(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);

    /// <summary>
    /// Clamps to 0 through int.MaxValue, so a stored balance cannot go negative or outgrow the int
    /// that Coins returns. The arguments are computed before the update, so entries of one call all
    /// build on the old profile.
    /// </summary>
    private void Write(params (string Key, long Value)[] entries) =>
        profile.UpdateUserData(entries.ToDictionary(e => e.Key, e => Math.Clamp(e.Value, 0, int.MaxValue).ToString(CultureInfo.InvariantCulture)), () => { }, _ => { });

    /// <summary>
    /// Callers have found coins below price, so the difference is positive: 120 coins against a
    /// price of 500 reports 380 more needed.
    /// </summary>
    private static BackendError NotEnough(long coins, long price) =>
        new(EconomyErrorCodes.NotEnoughCoins, $"Not enough coins: this costs {price} and {price - coins} more are needed", 409);

    /// <summary>
    /// Reading can also write: when the stamp is missing, unreadable or later than the clock, the
    /// present moment is stored and returned. A new profile therefore waits a full period for its
    /// first free spin, counted from the first call of GetWheel or Spin.
    /// </summary>
    private DateTimeOffset LastFreeSpin()
    {
        if (profile.Data.TryGetValue(EconomyKeys.LastFreeSpin, out var v) && long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var t)
            && t <= clock.GetUtcNow().UtcTicks)
            return new DateTimeOffset(t, TimeSpan.Zero);
        var now = clock.GetUtcNow();
        profile.UpdateUserData(new Dictionary<string, string> { [EconomyKeys.LastFreeSpin] = now.UtcTicks.ToString(CultureInfo.InvariantCulture) }, () => { }, _ => { });
        return now;
    }

    public void GetWheel(Action<WheelInfo> onSuccess, Action<BackendError> onFailure)
    {
        var last = LastFreeSpin();
        var now = clock.GetUtcNow();
        var next = last + EconomyDefaults.FreeSpinPeriod;
        onSuccess(new WheelInfo(EconomyDefaults.Sectors, EconomyDefaults.SpinCost, (int)EconomyDefaults.FreeSpinPeriod.TotalSeconds, last, next, next <= now, now, Coins));
    }

    public void Spin(bool paid, Action<SpinResult> onSuccess, Action<BackendError> onFailure)
    {
        var now = clock.GetUtcNow();
        var last = LastFreeSpin();
        var cost = paid ? EconomyDefaults.SpinCost : 0;
        // Checked before the draw, so the winnings of a spin cannot pay for that same spin.
        if (paid && Coins < cost)
        {
            onFailure(NotEnough(Coins, cost));
            return;
        }
        // On a new profile the stamp was made just after now was read, so the difference is zero
        // or slightly negative and the spin is refused.
        if (!paid && now - last < EconomyDefaults.FreeSpinPeriod)
        {
            onFailure(new BackendError(EconomyErrorCodes.FreeSpinNotReady, "The next free spin is not due yet", 409));
            return;
        }
        var sector = WheelDraw.Draw(EconomyDefaults.Sectors, random.Next);
        var reward = EconomyDefaults.Sectors[sector].Coins;
        // Cost and winnings go in as one balance: 100 coins, a cost of 30 and a reward of 50 store
        // 120.
        Write((EconomyKeys.Coins, Coins - cost + reward));
        if (!paid) Write((EconomyKeys.LastFreeSpin, now.UtcTicks));
        onSuccess(new SpinResult(sector, reward, cost, Coins, paid, (paid ? last : clock.GetUtcNow()) + EconomyDefaults.FreeSpinPeriod, clock.GetUtcNow(), Kept()));
    }

    public void Buy(string kind, int pack, Action<BuyResult> onSuccess, Action<BackendError> onFailure)
    {
        if (ShopCatalog.PriceOf(kind, pack) is not { } price)
        {
            onFailure(new BackendError(EconomyErrorCodes.UnknownItem, "The shop sells no such pack", 400));
            return;
        }
        // Items without a price were refused above, so a kind other than chat is taken as emoji
        // here.
        var key = kind == ShopCatalog.ChatKind ? EconomyKeys.Chats : EconomyKeys.Emoji;
        var list = profile.Data.GetValueOrDefault(key, "");
        if (ShopCatalog.Owns(list, pack))
        {
            onFailure(new BackendError(EconomyErrorCodes.AlreadyOwned, "This pack is already owned", 409));
            return;
        }
        if (Coins < price)
        {
            onFailure(NotEnough(Coins, price));
            return;
        }
        var coins = Coins - price;
        // The lowered balance and the extended list go in one update, so payment and pack are
        // stored together.
        profile.UpdateUserData(new Dictionary<string, string>
        {
            [EconomyKeys.Coins] = coins.ToString(CultureInfo.InvariantCulture),
            [key] = list + ShopCatalog.Entry(pack),
        }, () => { }, _ => { });
        onSuccess(new BuyResult(coins, profile.Data.GetValueOrDefault(EconomyKeys.Chats, ""), profile.Data.GetValueOrDefault(EconomyKeys.Emoji, ""), Kept()));
    }

    public void Reward(string kind, Action<CoinsResult> onSuccess, Action<BackendError> onFailure)
    {
        if (!EconomyDefaults.Rewards.TryGetValue(kind, out var rule))
        {
            onFailure(new BackendError(ErrorCodes.InvalidRequest, "Unknown reward kind", 400));
            return;
        }
        var now = clock.GetUtcNow();
        // A sliding hour, not a clock hour. With a limit of 3 and rewards at 10:00, 10:10 and
        // 10:20, a request at 10:30 is refused, and one at 11:00 is paid because the first has
        // dropped out. Refused requests are not recorded, so they do not lengthen the wait.
        _rewards.RemoveAll(r => now - r.At >= TimeSpan.FromHours(1));
        if (_rewards.Count(r => r.Kind == kind) >= rule.PerHour)
        {
            onFailure(new BackendError(ErrorCodes.RateLimited, $"At most {rule.PerHour} rewards of this kind are paid an hour; try again later", 429));
            return;
        }
        _rewards.Add((kind, now));
        Credit(rule.Coins, onSuccess);
    }

    public void Bonus(string kind, string? friend, Action<CoinsResult> onSuccess, Action<BackendError> onFailure)
    {
        // An invitation without a friend id falls through to -1 and is refused before the
        // once-only set is touched.
        var amount = kind switch
        {
            RewardKinds.SocialLink => EconomyDefaults.SocialLinkBonus,
            RewardKinds.FriendInvite when !string.IsNullOrEmpty(friend) => EconomyDefaults.FriendInviteBonus,
            _ => -1,
        };
        if (amount < 0) onFailure(new BackendError(ErrorCodes.InvalidRequest, "Unknown bonus", 400));
        else if (!_once.Add(kind + ":" + friend)) onFailure(new BackendError(EconomyErrorCodes.AlreadyClaimed, "This bonus has been paid already", 409));
        else Credit(amount, onSuccess);
    }

    /// <summary>
    /// Room plays no part here; the match gets an id from a counter, such as local-1. A stake of 0
    /// is accepted and still counts as a game played.
    /// </summary>
    public void Stake(string? room, int stake, int seats, string kind, Action<StakeResult> onSuccess, Action<BackendError> onFailure)
    {
        if (stake < 0 || stake > EconomyDefaults.MaxStake || seats is < 2 or > 4 || !MatchKinds.IsValid(kind))
        {
            onFailure(new BackendError(ErrorCodes.InvalidRequest, "The stake, seats or kind is not valid", 400));
            return;
        }
        if (Coins < stake)
        {
            onFailure(NotEnough(Coins, stake));
            return;
        }
        var id = "local-" + (++_nextMatch).ToString(CultureInfo.InvariantCulture);
        _matches[id] = (stake, seats, kind, []);
        Write((EconomyKeys.Coins, Coins - stake), (EconomyKeys.GamesPlayed, Long(EconomyKeys.GamesPlayed) + 1));
        onSuccess(new StakeResult(id, stake, seats, Coins, (int)Long(EconomyKeys.GamesPlayed), Kept()));
    }

    public void Prize(string matchId, int place, Action<PrizeResult> onSuccess, Action<BackendError> onFailure)
    {
        if (!_matches.TryGetValue(matchId, out var match))
        {
            onFailure(new BackendError(EconomyErrorCodes.NotStaked, "Only a player who staked in this match is paid its prizes", 403));
            return;
        }
        // One prize per match: once a place is recorded, first or second, further claims are
        // refused. A place other than 1 or 2 gets the same answer.
        if (place is not (1 or 2) || match.Places.Count > 0)
        {
            onFailure(new BackendError(EconomyErrorCodes.AlreadyClaimed, "This player's prize of the match has been paid already", 409));
            return;
        }
        match.Places.Add(place);
        var (first, second) = MatchPrizes.For(match.Seats, match.Stake);
        var prize = place == 1 ? first : second;
        // Total earnings grow by the whole prize, without subtracting the stake paid earlier.
        Write((EconomyKeys.Coins, Coins + prize), (EconomyKeys.TotalEarnings, Long(EconomyKeys.TotalEarnings) + prize));
        if (place == 1 && match.Kind == MatchKinds.TwoPlayer) Write((EconomyKeys.TwoPlayerWins, Long(EconomyKeys.TwoPlayerWins) + 1));
        if (place == 1 && match.Kind == MatchKinds.FourPlayer) Write((EconomyKeys.FourPlayerWins, Long(EconomyKeys.FourPlayerWins) + 1));
        onSuccess(new PrizeResult(prize, Coins, (int)Long(EconomyKeys.TotalEarnings), Kept()));
    }

    public void Grant(int amount, Action<CoinsResult> onSuccess, Action<BackendError> onFailure)
    {
        if (amount < 1 || amount > EconomyDefaults.MaxGrant) onFailure(new BackendError(ErrorCodes.InvalidRequest, "A grant is 1 to 1000000 coins", 400));
        else Credit(amount, onSuccess);
    }

    private void Credit(int amount, Action<CoinsResult> onSuccess)
    {
        // Widened to long so the sum cannot wrap: 2147483000 plus 1000 is 2147484000, which Write
        // then holds at 2147483647.
        Write((EconomyKeys.Coins, (long)Coins + amount));
        onSuccess(new CoinsResult(amount, Coins, Kept()));
    }
}
