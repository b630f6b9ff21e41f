/*
 * Answers a signed-in player's requests to spin the wheel, buy packs, collect rewards and bonuses,
 * stake on matches and claim prizes. Map ties the routes to the handlers, which take the player
 * from the request context, check the body and leave balance changes to IEconomyStore. The status
 * the store answers then becomes either JSON or an ApiException. Nothing is remembered here
 * between requests. Stake has to come before Prize, because it answers the match id that a prize
 * claim must name.
 */
using System.Globalization;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Accounts;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;
using Tessaro.Server.Referee;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Economy;

/// <summary>The coin and pack operations under /api/v1/economy. The server decides every amount; the client only asks.</summary>
internal static class EconomyEndpoints
{
    /// <summary>
    /// The group has an empty prefix, so it adds the session requirement without changing any path.
    /// The handlers read the player through SignedInPlayer and don't check the session themselves,
    /// so a new coin route belongs on signedIn, not on app.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // Every coin operation needs the session ticket of a sign-in.
        var signedIn = app.MapGroup("").RequireSession();
        signedIn.MapGet(EconomyRoutes.Wheel, GetWheel);
        signedIn.MapPost(EconomyRoutes.Spin, Spin);
        signedIn.MapPost(EconomyRoutes.Buy, Buy);
        signedIn.MapPost(EconomyRoutes.Reward, Reward);
        signedIn.MapPost(EconomyRoutes.Bonus, Bonus);
        signedIn.MapPost(EconomyRoutes.Stake, Stake);
        signedIn.MapPost(EconomyRoutes.Prize, Prize);
        signedIn.MapPost(EconomyRoutes.Grant, Grant);
    }

    /// <summary>
    /// Goes through the configured clock, so a replaced clock moves these times too. The store is
    /// given Unix milliseconds from here, while the free spin's start is kept in UTC ticks; the two
    /// must not be mixed.
    /// </summary>
    private static long NowMs(ServerOptions options) => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Balances are long in the store's outcomes but int in the answers. A value out of range stops
    /// at the limit instead of wrapping: 3,000,000,000 is answered as 2,147,483,647, where a plain
    /// cast would give a negative number.
    /// </summary>
    private static int Int(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Stored ticks outside the DateTime range would make the DateTimeOffset constructor throw, so
    /// they are pulled to the nearest limit first. The zero offset reads them as UTC.
    /// </summary>
    private static DateTimeOffset FromTicks(long ticks) =>
        new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), TimeSpan.Zero);

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so it can stand in a switch arm.
    /// With 30 coins and a price of 100 the text says 70 more are needed.
    /// </summary>
    private static ApiException NotEnough(long coins, long price) =>
        new(409, EconomyErrorCodes.NotEnoughCoins,
            $"Not enough coins: this costs {price.ToString(CultureInfo.InvariantCulture)} and {(price - coins).ToString(CultureInfo.InvariantCulture)} more are needed");

    /// <summary>
    /// Only reads: asking for the wheel neither starts the free spin wait nor changes a balance.
    /// The server's time goes out with the answer, so the wait can be worked out as next minus now
    /// without the client's clock.
    /// </summary>
    private static async Task<IResult> GetWheel(HttpContext ctx, IAccountStore store, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var data = await store.GetUserDataAsync(me, includePrivate: true, ctx.RequestAborted);
        var now = options.Clock.GetUtcNow();
        var e = options.Economy;
        // no start yet: the first spin call sets it, so the wait is counted from now
        var last = data.TryGetValue(EconomyKeys.LastFreeSpin, out var text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t <= now.UtcTicks
            ? FromTicks(t) : now;
        // With a period of 4 hours, a start stored 3 hours ago puts the next spin one hour ahead.
        // A missing, unreadable or future start counts as now, which gives the full 4 hours.
        var next = last + e.FreeSpinPeriod;
        // A missing balance, or one that does not parse as an int, is shown as 0 rather than
        // failing the request.
        var coins = data.TryGetValue(EconomyKeys.Coins, out var c) && int.TryParse(c, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        // The key is checked as well as the time, so a player whose wait was never started is not
        // shown a ready spin, even with a period of zero.
        var ready = data.ContainsKey(EconomyKeys.LastFreeSpin) && next <= now;
        return Results.Json(new WheelInfo(e.Sectors, e.SpinCost, (int)e.FreeSpinPeriod.TotalSeconds, last, next, ready, now, coins));
    }

    private static async Task<IResult> Spin(HttpContext ctx, IEconomyStore economy, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<SpinRequest>(ctx);
        var e = options.Economy;
        var now = options.Clock.GetUtcNow();
        // The draw is passed as a function, so the store decides whether and when a sector is
        // drawn, using a cryptographic random source. The coin values are passed in sector order,
        // so the drawn index finds its amount.
        var outcome = await economy.SpinAsync(me, req.Paid, e.SpinCost, e.FreeSpinPeriod.Ticks, now.UtcTicks, () => WheelDraw.Draw(e.Sectors, System.Security.Cryptography.RandomNumberGenerator.GetInt32),
            e.Sectors.Select(s => s.Coins).ToArray(), NowMs(options), ctx.RequestAborted);
        if (outcome.Status == EconomyStatus.NotEnoughCoins) throw NotEnough(outcome.Coins, outcome.Cost);
        // A negative sector means nothing was drawn, so it is answered like a spin that is not
        // ready instead of being sent out as a result.
        if (outcome.Status == EconomyStatus.NotReady || outcome.Sector < 0)
        {
            // A start at 10:00 with a 4 hour period, asked at 12:30, leaves "01:30:00". TotalHours
            // is used because Hours restarts at each day: a wait of 26 and a half hours reads
            // "26:30:00", not "02:30:00".
            var left = FromTicks(outcome.LastFreeSpinTicks) + e.FreeSpinPeriod - now;
            throw new ApiException(409, EconomyErrorCodes.FreeSpinNotReady,
                $"The next free spin is in {(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
        }
        return Results.Json(new SpinResult(outcome.Sector, Int(outcome.Amount), Int(outcome.Cost), Int(outcome.Coins), req.Paid,
            FromTicks(outcome.LastFreeSpinTicks) + e.FreeSpinPeriod, now, outcome.Values));
    }

    private static async Task<IResult> Buy(HttpContext ctx, IEconomyStore economy, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<BuyRequest>(ctx);
        // The price comes from the catalog and never from the request; a null price means there is
        // no such pack and ends the request before the store is called.
        var price = ShopCatalog.PriceOf(req.Kind, req.Pack)
            ?? throw new ApiException(400, EconomyErrorCodes.UnknownItem, "The shop sells no such pack (kind \"chat\" or \"emoji\" and a pack number it lists)");
        // Any kind but chat is stored as emoji, so a third kind added to the catalog needs its own
        // branch here.
        var key = req.Kind == ShopCatalog.ChatKind ? EconomyKeys.Chats : EconomyKeys.Emoji;
        var outcome = await economy.BuyAsync(me, key, req.Pack, price, NowMs(options), ctx.RequestAborted);
        // The last arm takes all other statuses as too few coins, so a new status of BuyAsync
        // needs an arm above it.
        return outcome.Status switch
        {
            EconomyStatus.Ok => Results.Json(new BuyResult(Int(outcome.Coins), outcome.Chats, outcome.Emoji, outcome.Values)),
            EconomyStatus.AlreadyOwned => throw new ApiException(409, EconomyErrorCodes.AlreadyOwned, "This pack is already owned"),
            _ => throw NotEnough(outcome.Coins, price),
        };
    }

    private static async Task<IResult> Reward(HttpContext ctx, IEconomyStore economy, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<RewardRequest>(ctx);
        // The null check comes first because a dictionary lookup with a null key throws.
        if (req.Kind is null || !options.Economy.Rewards.TryGetValue(req.Kind, out var rule))
            throw new ApiException(400, ErrorCodes.InvalidRequest, "The reward kind must be one of " + string.Join(", ", options.Economy.Rewards.Keys));
        // Read once, so the start of the hour's window and the time of the credit are exactly
        // 3,600,000 ms apart.
        var now = NowMs(options);
        var outcome = await economy.CreditAsync(me, rule.Coins, null, req.Kind, rule.PerHour, now - (long)TimeSpan.FromHours(1).TotalMilliseconds, now, ctx.RequestAborted);
        if (outcome.Status == EconomyStatus.RateLimited)
        {
            // Retry-After is in seconds: a fixed ten minutes, not worked out from when the window
            // frees a place.
            ctx.Response.Headers.RetryAfter = "600";
            throw new ApiException(429, ErrorCodes.RateLimited, $"At most {rule.PerHour} rewards of this kind are paid an hour; try again later");
        }
        return Results.Json(new CoinsResult(Int(outcome.Amount), Int(outcome.Coins), outcome.Values));
    }

    private static async Task<IResult> Bonus(HttpContext ctx, IEconomyStore economy, IAccountStore store, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<RewardRequest>(ctx);
        var ct = ctx.RequestAborted;
        // Null when the account has no social identity; both kinds of bonus are refused then.
        var identity = await store.GetLoginKeyOfPlayerAsync(AccountEndpoints.SocialKind, me, ct);
        string once;
        int amount;
        switch (req.Kind)
        {
            case RewardKinds.SocialLink:
                if (identity is null) throw new ApiException(403, EconomyErrorCodes.NotEligible, "The account is not linked to a social identity");
                (once, amount) = (RewardKinds.SocialLink, options.Economy.SocialLinkBonus);
                break;
            case RewardKinds.FriendInvite:
                if (!TextRules.IsId(req.Friend)) throw new ApiException(400, ErrorCodes.InvalidRequest, "The invited friend's identity id is not valid");
                // The null test short-circuits, so the invitation is looked up only for a linked
                // account.
                if (identity is null || !await economy.HasAppRequestAsync(identity, req.Friend!, ct))
                    throw new ApiException(403, EconomyErrorCodes.NotEligible, "This account's social identity has sent no invitation to that friend");
                (once, amount) = (RewardKinds.FriendInvite + ":" + req.Friend, options.Economy.FriendInviteBonus);
                break;
            default:
                throw new ApiException(400, ErrorCodes.InvalidRequest, "The bonus kind must be \"socialLink\" or \"friendInvite\"");
        }
        // The once string makes the bonus a single payment, so the rate limit arguments stay
        // empty, the reverse of Reward. Invites add the friend's id to it, so two friends give two
        // bonuses but the same friend gives one.
        var outcome = await economy.CreditAsync(me, amount, once, null, 0, 0, NowMs(options), ct);
        if (outcome.Status == EconomyStatus.AlreadyClaimed) throw new ApiException(409, EconomyErrorCodes.AlreadyClaimed, "This bonus has been paid already");
        return Results.Json(new CoinsResult(Int(outcome.Amount), Int(outcome.Coins), outcome.Values));
    }

    private static async Task<IResult> Stake(HttpContext ctx, IEconomyStore economy, IRoomService rooms, RefereeOptions referee, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<StakeRequest>(ctx);
        // Zero is a valid stake.
        if (req.Stake < 0 || req.Stake > options.Economy.MaxStake)
            throw new ApiException(400, ErrorCodes.InvalidRequest, $"The stake must be 0 to {options.Economy.MaxStake.ToString(CultureInfo.InvariantCulture)} coins");
        if (req.Seats is < 2 or > 4) throw new ApiException(400, ErrorCodes.InvalidRequest, "A match has 2 to 4 seats");
        if (!MatchKinds.IsValid(req.Kind)) throw new ApiException(400, ErrorCodes.InvalidRequest, "The match kind must be \"two\", \"four\" or \"private\"");
        string matchId;
        if (req.Room is null)
        {
            matchId = "local-" + Secrets.NewId();
        }
        else
        {
            if (req.Room.Length is 0 or > 64) throw new ApiException(400, ErrorCodes.InvalidRequest, "The room name has 1 to 64 characters");
            var member = await rooms.MembershipAsync(req.Room, me)
                ?? throw new ApiException(403, EconomyErrorCodes.NotInRoom, "Only a player in that room can stake on its match");
            // Three members in a room staked for 2 seats are refused, while two members with 4
            // seats pass, as others may still join.
            if (member.Members > req.Seats) throw new ApiException(400, ErrorCodes.InvalidRequest, "The room holds more players than the match has seats");
            // Built from the room's instance, not its name: RoomGrain gives each newly created
            // room a fresh one, so a room made again under the same name is a different match with
            // its own stakes.
            matchId = EconomyMatchIds.ForRoom(member.Instance);
            // The referee will judge this match: from now on no claim is paid on its word, even before the start.
            if (member.Refereed && referee.Enabled) await economy.RecordVerdictAsync(matchId, [], VerdictStates.Live, 0, NowMs(options), ctx.RequestAborted);
        }
        var outcome = await economy.StakeAsync(me, matchId, req.Room, req.Stake, req.Seats, req.Kind!, NowMs(options), ctx.RequestAborted);
        return outcome.Status switch
        {
            EconomyStatus.Ok => Results.Json(new StakeResult(matchId, outcome.Stake, outcome.Seats, Int(outcome.Coins), Int(outcome.GamesPlayed), outcome.Values)),
            EconomyStatus.StakeMismatch => throw new ApiException(409, EconomyErrorCodes.StakeMismatch,
                $"This match is played for {outcome.Stake.ToString(CultureInfo.InvariantCulture)} coins"),
            _ => throw NotEnough(outcome.Coins, outcome.Amount),
        };
    }

    /// <summary>
    /// Ten waits of 200 ms hold a pending claim for about two seconds, with at most eleven calls to
    /// the store.
    /// </summary>
    private const int PendingWaits = 10;
    private static readonly TimeSpan PendingWait = TimeSpan.FromMilliseconds(200);

    private static async Task<IResult> Prize(HttpContext ctx, IEconomyStore economy, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<PrizeRequest>(ctx);
        if (req.Place is not (1 or 2)) throw new ApiException(400, ErrorCodes.InvalidRequest, "Prizes are paid for places 1 and 2");
        // The hyphen is allowed because ids of matches without a room start with "local-".
        if (string.IsNullOrEmpty(req.MatchId) || req.MatchId.Length > 80 || !req.MatchId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-'))
            throw new ApiException(400, ErrorCodes.InvalidRequest, "The match id is not valid");
        var outcome = await economy.PrizeAsync(me, req.MatchId, req.Place, NowMs(options), ctx.RequestAborted);
        // The claim usually follows the finish the referee has just judged by a moment: its places are on their way
        // to the store, so wait for them a little before answering that the referee has not placed the player.
        for (var wait = 0; outcome.Status == EconomyStatus.PrizePending && wait < PendingWaits; wait++)
        {
            // The request's token ends the wait as soon as the client disconnects.
            await Task.Delay(PendingWait, ctx.RequestAborted);
            outcome = await economy.PrizeAsync(me, req.MatchId, req.Place, NowMs(options), ctx.RequestAborted);
        }
        // A refused claim names the referee's place only when it has one: claiming 1 after being
        // placed 3 reads "placed this player 3, not 1", while place 0 gets the general text.
        return outcome.Status switch
        {
            EconomyStatus.Ok => Results.Json(new PrizeResult(Int(outcome.Amount), Int(outcome.Coins), Int(outcome.TotalEarnings), outcome.Values)),
            EconomyStatus.PlaceRefused => throw new ApiException(409, EconomyErrorCodes.PlaceRefused, outcome.Place > 0
                ? $"The referee placed this player {outcome.Place.ToString(CultureInfo.InvariantCulture)}, not {req.Place.ToString(CultureInfo.InvariantCulture)}"
                : $"The referee did not place this player {req.Place.ToString(CultureInfo.InvariantCulture)}"),
            EconomyStatus.PrizePending => throw new ApiException(409, EconomyErrorCodes.PrizePending, "The referee has not placed this player yet; its prize is paid once it does"),
            EconomyStatus.NotPlaced => throw new ApiException(400, ErrorCodes.InvalidRequest, "Prizes are paid for places 1 and 2"),
            EconomyStatus.NotStaked => throw new ApiException(403, EconomyErrorCodes.NotStaked, "Only a player who staked in this match is paid its prizes"),
            EconomyStatus.AlreadyClaimed => throw new ApiException(409, EconomyErrorCodes.AlreadyClaimed, "This player's prize of the match has been paid already"),
            _ => throw new ApiException(409, EconomyErrorCodes.PlaceTaken, "That place of the match has been paid to another player"),
        };
    }

    private static async Task<IResult> Grant(HttpContext ctx, IEconomyStore economy, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        // Checked before the body is read, so a server with grants off gives the same refusal
        // whatever was sent.
        if (!options.Economy.AllowCoinGrant) throw new ApiException(403, EconomyErrorCodes.GrantsDisabled, "This server gives no coins away");
        var req = await JsonBody.ReadAsync<GrantRequest>(ctx);
        if (req.Amount < 1 || req.Amount > options.Economy.MaxGrant)
            throw new ApiException(400, ErrorCodes.InvalidRequest, $"A grant is 1 to {options.Economy.MaxGrant.ToString(CultureInfo.InvariantCulture)} coins");
        // Neither a once string nor a rate limit is passed, so grants can be repeated; MaxGrant
        // bounds a single request, not their sum.
        var outcome = await economy.CreditAsync(me, req.Amount, null, null, 0, 0, NowMs(options), ctx.RequestAborted);
        return Results.Json(new CoinsResult(Int(outcome.Amount), Int(outcome.Coins), outcome.Values));
    }
}
