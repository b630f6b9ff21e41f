/*
 * Drives the coin endpoints over HTTP and checks both the answers and the player data stored
 * afterwards. InitializeAsync starts a host on the store the subclass names, and the tests sign in
 * their players there, mostly through GuestAsync. OkAsync and FailAsync post on a player's
 * session, while DataAsync and CoinsAsync read back what was kept. Match tests put players in a
 * room over a hub connection first, then stake, then claim, because a claim needs the match id
 * that the stake returns. Tests about periods move the host's clock forward instead of waiting.
 */
using System.Net;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Protocol.Economy;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Economy;

/// <summary>The coin operations over HTTP on a real server; run once per store by the subclasses.</summary>
public abstract class EconomyTests : IAsyncLifetime
{
    private ServerHost _host = null!;
    /// <summary>
    /// Hub connections opened by HubInRoomAsync. They stay open until the test ends, because a
    /// player whose connection closes may no longer count as being in the room.
    /// </summary>
    private readonly List<HubConnection> _hubs = [];

    /// <summary>The PostgreSQL connection string to run on, or null for SQLite.</summary>
    protected abstract Task<string?> DatabaseAsync();

    public async Task InitializeAsync()
    {
        // Awaited before the host starts, since the options callback is synchronous and cannot
        // wait for a database.
        var connection = await DatabaseAsync();
        _host = await ServerHost.StartAsync(o =>
        {
            o.PostgresConnectionString = connection;
            o.Economy.AllowCoinGrant = true;
        });
    }

    public async Task DisposeAsync()
    {
        // Clients are closed before the host, while there is still a server to take their goodbye.
        foreach (var hub in _hubs) await hub.DisposeAsync();
        await _host.DisposeAsync();
    }

    private TestApi Api => _host.Api;

    /// <summary>
    /// The values the server accepts as a first write. Guests begin with 25000 coins and avatar
    /// "0", social accounts with 20000 and "sn". The "1" for the free spin time is only a
    /// placeholder from the client: the server stores its own clock there.
    /// </summary>
    private static Dictionary<string, string?> StartData(bool social = false) => new()
    {
        ["TotalEarnings"] = "0", ["Chats"] = "", ["Emoji"] = "", ["Coins"] = social ? "20000" : "25000", ["AvatarIndex"] = social ? "sn" : "0",
        ["GamesPlayed"] = "0", ["TwoPlayerWins"] = "0", ["FourPlayerWins"] = "0", ["TitleFirstLogin"] = "1", ["FortuneWheelLastFreeTime"] = "1",
    };

    /// <summary>A guest with the data a new account starts with.</summary>
    private async Task<SignInResult> GuestAsync()
    {
        var me = await Api.NewPlayerAsync();
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, StartData());
        return me;
    }

    private async Task<Dictionary<string, string>> DataAsync(SignInResult who) => (await Api.ReadDataAsync(who.SessionTicket, who.PlayerId)).Data;

    /// <summary>
    /// Needs a player who already has a Coins entry; for a new account without data the lookup
    /// throws. Tests that skip GuestAsync therefore grant coins first.
    /// </summary>
    private async Task<int> CoinsAsync(SignInResult who) => int.Parse((await DataAsync(who))["Coins"]);

    private Task<T> OkAsync<T>(string path, object body, SignInResult who) => Api.OkAsync<T>(HttpMethod.Post, path, body, who.SessionTicket);

    private async Task<(HttpStatusCode Status, string Code, string Message)> FailAsync(string path, object body, SignInResult who) =>
        await Api.FailAsync(HttpMethod.Post, path, body, who.SessionTicket);

    /// <summary>
    /// GuestAsync has already made the one allowed starting write, so each write here is a later
    /// one. Even the same 25000 is refused, which shows that the rule is about the key and not
    /// about a changed value.
    /// </summary>
    [Fact]
    public async Task Kept_keys_take_their_starting_value_once_and_are_refused_after()
    {
        var me = await GuestAsync();
        var stored = await DataAsync(me);
        Assert.Equal("25000", stored["Coins"]);
        // the free-spin start is the server's clock, not what the client sent
        Assert.Equal(_host.Clock.GetUtcNow().UtcTicks.ToString(), stored["FortuneWheelLastFreeTime"]);

        foreach (var write in new Dictionary<string, string?>[]
                 {
                     new() { ["Coins"] = "25000" },
                     new() { ["Coins"] = "999999", ["PlayerName"] = "Rich" },
                     new() { ["Chats"] = ";'0';'1';'2'" },
                     new() { ["TwoPlayerWins"] = "50" },
                 })
        {
            var refused = await FailAsync(AccountRoutes.UserDataOf(me.PlayerId), new UpdateUserDataRequest(write, null), me);
            Assert.Equal((HttpStatusCode.Forbidden, EconomyErrorCodes.ServerKeptKey), (refused.Status, refused.Code));
        }
        // Equality of the whole data also covers the mixed write: its PlayerName "Rich" must be
        // dropped along with the refused Coins.
        Assert.Equal(stored, await DataAsync(me));
        // the keys nobody but their owner keeps are written as before
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["PlayerName"] = "Anna", ["AvatarIndex"] = "3" });
        Assert.Equal("Anna", (await DataAsync(me))["PlayerName"]);
    }

    /// <summary>
    /// Each case breaks the start in one way: too many coins, the social amount on a guest account,
    /// a pack already owned, and the right amount with a permission of its own.
    /// </summary>
    [Theory]
    [InlineData("Coins", "1000000", null)]
    [InlineData("Coins", "20000", null)]
    [InlineData("Emoji", ";'4'", null)]
    [InlineData("Coins", "25000", "private")]
    public async Task A_new_account_cannot_start_with_other_values(string key, string value, string? permission)
    {
        var me = await Api.NewPlayerAsync();
        var refused = await FailAsync(AccountRoutes.UserDataOf(me.PlayerId),
            new UpdateUserDataRequest(new() { [key] = value, ["PlayerName"] = "Anna" }, permission), me);
        Assert.Equal(EconomyErrorCodes.ServerKeptKey, refused.Code);
        // PlayerName was a permitted key in the same request, so empty data proves that a refused
        // write stores nothing at all.
        Assert.Empty(await DataAsync(me));
    }

    [Fact]
    public async Task A_social_account_starts_with_the_social_coins()
    {
        var (_, token) = await Api.SocialIdentityAsync("Carla");
        var me = await Api.SocialAsync(token);
        // The guest's starting data is refused for a social account. The refusal does not use up
        // the start, so the right data is still accepted right after it.
        Assert.Equal(EconomyErrorCodes.ServerKeptKey,
            (await FailAsync(AccountRoutes.UserDataOf(me.PlayerId), new UpdateUserDataRequest(StartData(social: false), null), me)).Code);
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, StartData(social: true));
        Assert.Equal(20000, await CoinsAsync(me));
    }

    /// <summary>
    /// Follows one balance down to nothing: 25000 - 10000 for chat pack 2 = 15000, - 5000 for emoji
    /// pack 1 = 10000, - 10000 for emoji pack 2 = 0. The second player makes the same first
    /// purchase to show that balances and packs are kept per player.
    /// </summary>
    [Fact]
    public async Task Buying_checks_the_price_and_changes_coins_and_ownership_together()
    {
        var me = await GuestAsync();
        var other = await GuestAsync();

        var bought = await OkAsync<BuyResult>(EconomyRoutes.Buy, new BuyRequest("chat", 2), me);
        Assert.Equal((15000, ";'2'", ""), (bought.Coins, bought.Chats, bought.Emoji));
        bought = await OkAsync<BuyResult>(EconomyRoutes.Buy, new BuyRequest("emoji", 1), me);
        Assert.Equal((10000, ";'2'", ";'1'"), (bought.Coins, bought.Chats, bought.Emoji));
        // exactly the price is enough and leaves nothing
        bought = await OkAsync<BuyResult>(EconomyRoutes.Buy, new BuyRequest("emoji", 2), me);
        Assert.Equal((0, ";'1';'2'"), (bought.Coins, bought.Emoji));

        // With 0 coins left, the message names the whole price of chat pack 0, 1000, as the
        // missing amount.
        var poor = await FailAsync(EconomyRoutes.Buy, new BuyRequest("chat", 0), me);
        Assert.Equal((HttpStatusCode.Conflict, EconomyErrorCodes.NotEnoughCoins), (poor.Status, poor.Code));
        Assert.Contains("1000 more", poor.Message);
        // owning comes first: an owned pack is not bought again, whatever the balance
        Assert.Equal(EconomyErrorCodes.AlreadyOwned, (await FailAsync(EconomyRoutes.Buy, new BuyRequest("chat", 2), me)).Code);

        // The balance is 0 here, so UnknownItem also shows that the item is looked up before the
        // coins are checked. The cases are a pack number past the end for each kind, a negative
        // one, and two kinds that do not exist.
        foreach (var (kind, pack) in new[] { ("chat", 6), ("emoji", 5), ("emoji", -1), ("hats", 0), ("", 0) })
            Assert.Equal(EconomyErrorCodes.UnknownItem, (await FailAsync(EconomyRoutes.Buy, new BuyRequest(kind, pack), me)).Code);

        var data = await DataAsync(me);
        Assert.Equal(("0", ";'2'", ";'1';'2'"), (data["Coins"], data["Chats"], data["Emoji"]));
        // the other player's purchase is its own: owning chat pack 2 elsewhere does not make it owned here
        Assert.Equal(15000, (await OkAsync<BuyResult>(EconomyRoutes.Buy, new BuyRequest("chat", 2), other)).Coins);
        Assert.Equal(EconomyErrorCodes.AlreadyOwned, (await FailAsync(EconomyRoutes.Buy, new BuyRequest("chat", 2), other)).Code);
        Assert.Equal(15000, await CoinsAsync(other));
    }

    /// <summary>
    /// Sends eight purchases at once, four for each pack, against a balance that pays for one. If
    /// the balance check and the payment were separate steps, two requests could both see 50000 and
    /// both succeed.
    /// </summary>
    [Fact]
    public async Task Racing_purchases_of_the_last_coins_give_one_pack()
    {
        var me = await Api.NewPlayerAsync();
        // A grant on an account without starting data makes the balance exactly 50000; GuestAsync
        // would have added 25000 to it.
        await OkAsync<CoinsResult>(EconomyRoutes.Grant, new GrantRequest(50000), me);
        // chat pack 3 and emoji pack 3 cost 50 000 each: only one can be paid for
        var tries = Enumerable.Range(0, 8).Select(i => Api.SendAsync(HttpMethod.Post, EconomyRoutes.Buy,
            new BuyRequest(i % 2 == 0 ? "chat" : "emoji", 3), me.SessionTicket)).ToArray();
        var answers = await Task.WhenAll(tries);
        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        // The losers may fail for lack of coins or because the pack is already owned, depending on
        // which purchase won; both are a Conflict, so only the status is checked.
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
        var data = await DataAsync(me);
        Assert.Equal("0", data["Coins"]);
        // The key of the kind that was not bought may be missing from the data, hence
        // GetValueOrDefault. Exactly one of the two packs has to be owned.
        Assert.Equal(1, (ShopCatalog.Owns(data.GetValueOrDefault("Chats"), 3) ? 1 : 0) + (ShopCatalog.Owns(data.GetValueOrDefault("Emoji"), 3) ? 1 : 0));
    }

    /// <summary>
    /// Tests both sides of the boundary: one second before the period ends the spin is still
    /// refused, and at the exact end it is ready. The wait runs from the time the server stored
    /// when the guest's data was first written.
    /// </summary>
    [Fact]
    public async Task The_free_spin_waits_the_whole_period_on_the_servers_clock()
    {
        var me = await GuestAsync();
        var period = _host.Options.Economy.FreeSpinPeriod;

        var wheel = await Api.OkAsync<WheelInfo>(HttpMethod.Get, EconomyRoutes.Wheel, null, me.SessionTicket);
        Assert.Equal((8, 300, false, 25000), (wheel.Sectors.Count, wheel.SpinCost, wheel.FreeSpinReady, wheel.Coins));
        Assert.Equal(wheel.LastFreeSpinAt + period, wheel.NextFreeSpinAt);

        var early = await FailAsync(EconomyRoutes.Spin, new SpinRequest(false), me);
        Assert.Equal((HttpStatusCode.Conflict, EconomyErrorCodes.FreeSpinNotReady), (early.Status, early.Code));
        // No time has passed on the host's clock since the start, so the message gives the whole
        // period, four hours.
        Assert.Contains("04:00:00", early.Message);
        _host.Clock.Advance(period - TimeSpan.FromSeconds(1));
        Assert.Equal(EconomyErrorCodes.FreeSpinNotReady, (await FailAsync(EconomyRoutes.Spin, new SpinRequest(false), me)).Code);
        _host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await Api.OkAsync<WheelInfo>(HttpMethod.Get, EconomyRoutes.Wheel, null, me.SessionTicket)).FreeSpinReady);

        var spin = await OkAsync<SpinResult>(EconomyRoutes.Spin, new SpinRequest(false), me);
        Assert.InRange(spin.Sector, 0, 7);
        // The answer's sector is an index into the list that the wheel endpoint returned, so the
        // reward can be checked although the sector is random.
        Assert.Equal(wheel.Sectors[spin.Sector].Coins, spin.Reward);
        Assert.Equal((25000 + spin.Reward, 0), (spin.Coins, spin.Cost));
        // The next wait counts from this spin, which is why the immediate second try below is
        // refused and leaves the balance as it was.
        Assert.Equal(_host.Clock.GetUtcNow() + period, spin.NextFreeSpinAt);
        Assert.Equal(spin.Coins, await CoinsAsync(me));
        Assert.Equal(EconomyErrorCodes.FreeSpinNotReady, (await FailAsync(EconomyRoutes.Spin, new SpinRequest(false), me)).Code);
        Assert.Equal(spin.Coins, await CoinsAsync(me));
    }

    [Fact]
    public async Task A_period_longer_than_a_day_is_counted_whole()
    {
        // The period is an option read at start, so the host is replaced by one with 26 hours;
        // DisposeAsync later disposes the new one. The session lifetime is raised so that the
        // sign-in outlasts the advanced clock.
        await _host.DisposeAsync();
        _host = await ServerHost.StartAsync(o =>
        {
            o.Economy.FreeSpinPeriod = TimeSpan.FromHours(26);
            o.SessionLifetime = TimeSpan.FromDays(30);
        });
        var me = await GuestAsync();
        // 24 h 30 min: the hours within the day alone (0 h 30 min) would already pass a 2-hour remainder
        _host.Clock.Advance(TimeSpan.FromHours(24.5));
        Assert.Equal(EconomyErrorCodes.FreeSpinNotReady, (await FailAsync(EconomyRoutes.Spin, new SpinRequest(false), me)).Code);
        // 24.5 + 1.5 = 26 hours, exactly the period, so the spin is now allowed.
        _host.Clock.Advance(TimeSpan.FromHours(1.5));
        await OkAsync<SpinResult>(EconomyRoutes.Spin, new SpinRequest(false), me);
    }

    /// <summary>
    /// Covers a balance of exactly the price and one coin below it. From 300 the spin takes 300 and
    /// adds the reward, so the remaining coins equal the reward; from 299 nothing is taken and the
    /// message asks for 1 more.
    /// </summary>
    [Fact]
    public async Task A_paid_spin_costs_the_price_and_is_refused_without_it()
    {
        var me = await Api.NewPlayerAsync();
        await OkAsync<CoinsResult>(EconomyRoutes.Grant, new GrantRequest(300), me);
        var spin = await OkAsync<SpinResult>(EconomyRoutes.Spin, new SpinRequest(true), me);
        Assert.Equal((300, spin.Reward), (spin.Cost, spin.Coins));

        var broke = await Api.NewPlayerAsync();
        await OkAsync<CoinsResult>(EconomyRoutes.Grant, new GrantRequest(299), broke);
        var refused = await FailAsync(EconomyRoutes.Spin, new SpinRequest(true), broke);
        Assert.Equal((EconomyErrorCodes.NotEnoughCoins, true), (refused.Code, refused.Message.Contains("1 more")));
        Assert.Equal(299, await CoinsAsync(broke));
        // a player who never had a start time gets one now, and waits a period from it
        Assert.Equal(EconomyErrorCodes.FreeSpinNotReady, (await FailAsync(EconomyRoutes.Spin, new SpinRequest(false), broke)).Code);
        // This account got its coins by a grant and never wrote starting data, so the refused free
        // spin itself must have stored the time.
        Assert.Equal(_host.Clock.GetUtcNow().UtcTicks.ToString(), (await DataAsync(broke))["FortuneWheelLastFreeTime"]);
    }

    private async Task<SignInResult> InRoomAsync(string room, bool create) => (await HubInRoomAsync(room, create)).Who;

    /// <summary>
    /// Signs in a guest, trades the session for a room token, connects to the rooms hub and creates
    /// or joins the two-seat room. The creator has to come first, as a join needs an existing room.
    /// The properties are used only on create; without them the room is a plain one.
    /// </summary>
    private async Task<(SignInResult Who, HubConnection Hub)> HubInRoomAsync(string room, bool create, Dictionary<string, RoomPropertyValue>? props = null)
    {
        var me = await GuestAsync();
        var token = await Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), me.SessionTicket);
        var hub = new HubConnectionBuilder().WithUrl(new Uri(_host.Server.BaseAddress, RealtimePaths.RoomsHub + "?" + RealtimePaths.GameVersionQuery + "=1.0"), o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token.Token);
            o.Transports = HttpTransportType.WebSockets;
        }).Build();
        _hubs.Add(hub);
        await hub.StartAsync();
        var result = create
            ? await hub.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest(room, 2, props, null))
            : await hub.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, room);
        // Fails here with the hub's own message, so a room that could not be entered is not
        // mistaken for a fault in the staking that follows.
        Assert.True(result.Ok, result.Message);
        return (me, hub);
    }

    /// <summary>
    /// Properties of a room whose match the referee can judge. The bot script is generated from a
    /// fixed seed, so it is the same in each run.
    /// </summary>
    private static Dictionary<string, RoomPropertyValue> MatchedRoom() => new()
    {
        ["m"] = RoomPropertyValue.Of("ClassicTwoPlayer500"),
        ["fp"] = RoomPropertyValue.Of(0),
        ["bt"] = RoomPropertyValue.Of(Tessaro.Rules.BotScript.Generate(new Random(1))),
    };

    /// <summary>
    /// Polls until the balance reaches the expected value, for payments the server makes on its own
    /// after a call has returned. It gives up after 400 tries 25 ms apart, at least 10 seconds, and
    /// then returns the latest balance so that the caller's assertion shows the real number.
    /// </summary>
    private async Task<int> CoinsOnceAsync(SignInResult who, int expected)
    {
        for (var tries = 0; tries < 400; tries++)
        {
            var coins = await CoinsAsync(who);
            if (coins == expected) return coins;
            await Task.Delay(25);
        }
        return await CoinsAsync(who);
    }

    /// <summary>
    /// Both players pay 500 and drop to 24500. The referee's only place is worth 1000, so anna ends
    /// at 25500 and bruno stays at 24500. Claims after that can only repeat what the referee
    /// decided.
    /// </summary>
    [Fact]
    public async Task A_refereed_match_pays_the_referees_winner_once_and_refuses_other_claims()
    {
        var (anna, annaHub) = await HubInRoomAsync("judged-1", create: true, MatchedRoom());
        var (bruno, brunoHub) = await HubInRoomAsync("judged-1", create: false);
        var stake = new StakeRequest("judged-1", 500, 2, MatchKinds.TwoPlayer);
        var match = (await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, anna)).MatchId;
        await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, bruno);

        // before the referee has placed anyone, a claim is not paid on the client's word
        Assert.Equal(EconomyErrorCodes.PrizePending, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, 1), bruno)).Code);

        // SendAsync does not wait for the hub to handle the event. The flags call after it changes
        // nothing, as both flags are null, and serves only as a marker whose answer shows that the
        // event has been handled.
        await annaHub.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(MatchEventCodes.StartGame, RoomEventKind.None, 0, null));
        // one connection's calls run in order: once this answers, the start has been judged
        await annaHub.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetRoomFlags, new RoomFlagsRequest(null, null));
        // bruno leaves the match: the referee gives anna the only place, and the server pays it without a claim
        Assert.True(await brunoHub.InvokeAsync<bool>(RoomHubMethods.LeaveRoom));
        Assert.Equal(25500, await CoinsOnceAsync(anna, 25500));

        // anna's claim is answered from the referee's payment, again and again, and paid once
        for (var i = 0; i < 2; i++)
        {
            var won = await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(match, 1), anna);
            Assert.Equal((1000, 25500, 1000), (won.Prize, won.Coins, won.TotalEarnings));
        }
        // (claimer, claimed place): none of these is the referee's place
        foreach (var (who, place) in new[] { (anna, 2), (bruno, 1), (bruno, 2) })
        {
            var refused = await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, place), who);
            Assert.Equal((HttpStatusCode.Conflict, EconomyErrorCodes.PlaceRefused), (refused.Status, refused.Code));
            Assert.Contains("referee", refused.Message);
        }
        var a = await DataAsync(anna);
        Assert.Equal(("25500", "1000", "1"), (a["Coins"], a["TotalEarnings"], a["TwoPlayerWins"]));
        var b = await DataAsync(bruno);
        Assert.Equal(("24500", "0", "0"), (b["Coins"], b["TotalEarnings"], b["TwoPlayerWins"]));
    }

    /// <summary>
    /// The room looks refereed but cannot be judged, so the player's own claim has to be accepted
    /// in the end. Only anna stakes; the prize is still 1000, and 25000 - 500 + 1000 = 25500.
    /// </summary>
    [Fact]
    public async Task A_matched_room_whose_start_the_referee_cannot_read_is_paid_as_unrefereed()
    {
        // bots are called for but the room holds no bot script: the referee cannot play the match
        var props = MatchedRoom();
        props.Remove("bt");
        var (anna, hub) = await HubInRoomAsync("unread-1", create: true, props);
        var match = (await OkAsync<StakeResult>(EconomyRoutes.Stake, new StakeRequest("unread-1", 500, 2, MatchKinds.TwoPlayer), anna)).MatchId;
        await hub.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(MatchEventCodes.StartWithBots, RoomEventKind.None, 0, null));
        await hub.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(MatchEventCodes.StartGame, RoomEventKind.None, 0, null));
        await hub.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetRoomFlags, new RoomFlagsRequest(null, null));

        // the referee's word that it cannot judge is on its way to the store: until then the claim waits
        HttpResponseMessage res;
        var tries = 0;
        // Asks again while the answer is a Conflict, at most 20 more times, and disposes each
        // refused response. The last response leaves the loop undisposed and is released by the
        // using below.
        while ((res = await Api.SendAsync(HttpMethod.Post, EconomyRoutes.Prize, new PrizeRequest(match, 1), anna.SessionTicket)).StatusCode == HttpStatusCode.Conflict && tries++ < 20)
            res.Dispose();
        using (res) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, 1), anna)).Code);
        Assert.Equal(25500, await CoinsAsync(anna));
    }

    /// <summary>
    /// Writes verdicts straight into the store to imitate a referee that gave bruno first place and
    /// then disappeared. The rooms are created without match properties, so no real referee writes
    /// to the same match.
    /// </summary>
    [Fact]
    public async Task Places_the_referee_gave_before_it_was_lost_stand_and_the_rest_is_claimed_as_unrefereed()
    {
        var anna = await InRoomAsync("lost-1", create: true);
        var bruno = await InRoomAsync("lost-1", create: false);
        var stake = new StakeRequest("lost-1", 500, 2, MatchKinds.TwoPlayer);
        var match = (await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, anna)).MatchId;
        await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, bruno);
        var economy = _host.Service<Tessaro.Server.Economy.IEconomyStore>();
        await economy.RecordVerdictAsync(match, [bruno.PlayerId], Tessaro.Server.Economy.VerdictStates.Live, 1, 1);
        await economy.MarkVerdictLostAsync(match, 2);
        // a late write of the lost referee changes nothing
        await economy.RecordVerdictAsync(match, [anna.PlayerId], Tessaro.Server.Economy.VerdictStates.Over, 2, 3);

        // Each player first claims the place that contradicts the kept verdict. Those refusals
        // must not use up the claim, since both players then succeed with the right place: 1000
        // for bruno, 0 for anna.
        Assert.Equal(EconomyErrorCodes.PlaceRefused, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, 1), anna)).Code);
        Assert.Equal(EconomyErrorCodes.PlaceRefused, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, 2), bruno)).Code);
        Assert.Equal(1000, (await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(match, 1), bruno)).Prize);
        Assert.Equal(0, (await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(match, 2), anna)).Prize);
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(match, 2), anna)).Code);
        Assert.Equal((24500, 25500), (await CoinsAsync(anna), await CoinsAsync(bruno)));
    }

    /// <summary>
    /// A match without a referee, where the players' claims decide. The first valid claim of a
    /// place takes it, and each player can claim once. The stranger has coins but never entered the
    /// room, so can neither stake nor claim.
    /// </summary>
    [Fact]
    public async Task The_stake_and_prizes_go_to_the_rooms_players_once()
    {
        var anna = await InRoomAsync("table-1", create: true);
        var bruno = await InRoomAsync("table-1", create: false);
        var stranger = await GuestAsync();
        var stake = new StakeRequest("table-1", 500, 2, MatchKinds.TwoPlayer);

        var annaStake = await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, anna);
        Assert.Equal((24500, 1, 500, 2), (annaStake.Coins, annaStake.GamesPlayed, annaStake.Stake, annaStake.Seats));
        // an answer lost on the way is asked again: paid once
        Assert.Equal(24500, (await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, anna)).Coins);
        // The first stake sets the terms of the match at 500. Bruno's 10 is refused without
        // binding him, and his stake at the right terms then joins the same match.
        Assert.Equal(EconomyErrorCodes.StakeMismatch, (await FailAsync(EconomyRoutes.Stake, stake with { Stake = 10 }, bruno)).Code);
        var brunoStake = await OkAsync<StakeResult>(EconomyRoutes.Stake, stake, bruno);
        Assert.Equal(annaStake.MatchId, brunoStake.MatchId);
        Assert.Equal(EconomyErrorCodes.NotInRoom, (await FailAsync(EconomyRoutes.Stake, stake, stranger)).Code);

        var won = await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 1), anna);
        Assert.Equal((1000, 25500, 1000), (won.Prize, won.Coins, won.TotalEarnings));
        Assert.Equal(("25500", "1", "1"), (won.Values["Coins"], won.Values["TwoPlayerWins"], won.Values["GamesPlayed"]));
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 1), anna)).Code);
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 2), anna)).Code);
        // Being refused a taken place leaves bruno's claim open: his claim for second place
        // succeeds and pays 0.
        Assert.Equal(EconomyErrorCodes.PlaceTaken, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 1), bruno)).Code);
        Assert.Equal(EconomyErrorCodes.NotStaked, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 1), stranger)).Code);
        Assert.Equal(0, (await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(annaStake.MatchId, 2), bruno)).Prize);

        var a = await DataAsync(anna);
        Assert.Equal(("25500", "1000", "1", "1", "0"), (a["Coins"], a["TotalEarnings"], a["TwoPlayerWins"], a["GamesPlayed"], a["FourPlayerWins"]));
        var b = await DataAsync(bruno);
        Assert.Equal(("24500", "0", "0", "1"), (b["Coins"], b["TotalEarnings"], b["TwoPlayerWins"], b["GamesPlayed"]));
        Assert.Equal(25000, await CoinsAsync(stranger));
    }

    /// <summary>
    /// No refused stake may cost anything, which the balance check after the loop confirms for the
    /// whole set. The missing amount in the first message is 50000 - 25000 = 25000.
    /// </summary>
    [Fact]
    public async Task A_stake_needs_the_coins_and_sane_terms()
    {
        var me = await GuestAsync();
        var refused = await FailAsync(EconomyRoutes.Stake, new StakeRequest(null, 50000, 2, MatchKinds.TwoPlayer), me);
        Assert.Equal((EconomyErrorCodes.NotEnoughCoins, true), (refused.Code, refused.Message.Contains("25000 more")));
        // One fault for each request: a negative stake, one just above 5,000,000, five seats, one
        // seat, an unknown kind and an empty room name. An empty name is an error, while null
        // stands for a match without a room.
        foreach (var bad in new[]
                 {
                     new StakeRequest(null, -1, 2, "two"), new StakeRequest(null, 5_000_001, 2, "two"), new StakeRequest(null, 500, 5, "two"),
                     new StakeRequest(null, 500, 1, "two"), new StakeRequest(null, 500, 2, "three"), new StakeRequest("", 500, 2, "two"),
                 })
            Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Stake, bad, me)).Code);
        Assert.Equal(25000, await CoinsAsync(me));
        // Match ids that must be refused by their form alone: empty, with path characters, and 81
        // characters long. The next line does the same for a place of 3.
        foreach (var matchId in new[] { "", "../x", new string('a', 81) })
            Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest(matchId, 1), me)).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Prize, new PrizeRequest("local-x", 3), me)).Code);

        // a match on this device only: a match of its own for the one player
        var local = await OkAsync<StakeResult>(EconomyRoutes.Stake, new StakeRequest(null, 2000, 4, MatchKinds.FourPlayer), me);
        Assert.Equal(23000, local.Coins);
        Assert.Equal(6000, (await OkAsync<PrizeResult>(EconomyRoutes.Prize, new PrizeRequest(local.MatchId, 1), me)).Prize);
        Assert.Equal("1", (await DataAsync(me))["FourPlayerWins"]);
    }

    /// <summary>
    /// Ten video rewards of 500 bring 25000 to 30000, the eleventh is refused, and one ad reward of
    /// 250 gives 30250. After 61 minutes on the host's clock a video is paid again.
    /// </summary>
    [Fact]
    public async Task Rewards_are_paid_at_a_bounded_rate()
    {
        var me = await GuestAsync();
        for (var i = 1; i <= 10; i++)
            Assert.Equal(25000 + i * 500, (await OkAsync<CoinsResult>(EconomyRoutes.Reward, new RewardRequest(RewardKinds.Video), me)).Coins);
        var limited = await FailAsync(EconomyRoutes.Reward, new RewardRequest(RewardKinds.Video), me);
        Assert.Equal((HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited), (limited.Status, limited.Code));
        // another kind has its own count
        Assert.Equal(250, (await OkAsync<CoinsResult>(EconomyRoutes.Reward, new RewardRequest(RewardKinds.Ad), me)).Granted);
        Assert.Equal(30250, await CoinsAsync(me));
        _host.Clock.Advance(TimeSpan.FromMinutes(61));
        await OkAsync<CoinsResult>(EconomyRoutes.Reward, new RewardRequest(RewardKinds.Video), me);
        // SocialLink is a known kind but belongs to the bonus endpoint, so this one refuses it
        // just like null, empty and made-up kinds.
        foreach (var kind in new[] { null, "", "jackpot", RewardKinds.SocialLink })
            Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Reward, new RewardRequest(kind), me)).Code);
    }

    /// <summary>
    /// Each bonus is tried before its condition holds, once when it does, and again afterwards. The
    /// link pays 15000 (25000 to 40000) and the invite 5000 (40000 to 45000); the refused calls
    /// leave the balance alone.
    /// </summary>
    [Fact]
    public async Task The_social_link_and_invite_bonuses_are_paid_once_each()
    {
        var guest = await GuestAsync();
        Assert.Equal(EconomyErrorCodes.NotEligible, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.SocialLink), guest)).Code);

        var (identity, token) = await Api.SocialIdentityAsync("Dora");
        var (friend, _) = await Api.SocialIdentityAsync("Emil");
        var (stranger, _) = await Api.SocialIdentityAsync("Fritz");
        await Api.OkAsync<LinkSocialResult>(HttpMethod.Post, AccountRoutes.LinkSocial, new LinkSocialRequest(token, false), guest.SessionTicket);
        Assert.Equal(40000, (await OkAsync<CoinsResult>(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.SocialLink), guest)).Coins);
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.SocialLink), guest)).Code);

        Assert.Equal(EconomyErrorCodes.NotEligible, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.FriendInvite, friend.Id), guest)).Code);
        // The invitation goes out with the social token, not the game session. The server can tie
        // it to the guest because that identity was linked above.
        using (var sent = await Api.SendAsync(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest(friend.Id, "Come play this great game!"), token))
            Assert.True(sent.IsSuccessStatusCode);
        Assert.Equal(45000, (await OkAsync<CoinsResult>(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.FriendInvite, friend.Id), guest)).Coins);
        Assert.Equal(EconomyErrorCodes.AlreadyClaimed, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.FriendInvite, friend.Id), guest)).Code);
        // Fritz exists but was never invited, so the refusal shows that an invite to one friend
        // does not count for another.
        Assert.Equal(EconomyErrorCodes.NotEligible, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.FriendInvite, stranger.Id), guest)).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Bonus, new RewardRequest(RewardKinds.FriendInvite, "../x"), guest)).Code);
        Assert.Equal(45000, await CoinsAsync(guest));
        Assert.NotNull(identity);
    }

    /// <summary>
    /// The shared host has grants switched on by InitializeAsync, so the limits are tested there:
    /// 1,000,000 passes and one more does not, nor do zero and negative amounts.
    /// </summary>
    [Fact]
    public async Task The_coin_grant_is_bounded_and_off_unless_configured()
    {
        var me = await Api.NewPlayerAsync();
        Assert.Equal(1_000_000, (await OkAsync<CoinsResult>(EconomyRoutes.Grant, new GrantRequest(1_000_000), me)).Coins);
        foreach (var amount in new[] { 0, -5, 1_000_001 })
            Assert.Equal(ErrorCodes.InvalidRequest, (await FailAsync(EconomyRoutes.Grant, new GrantRequest(amount), me)).Code);

        // A second host without any options shows the default, where grants are off. The empty
        // data at the end proves that the refused grant did not even create a balance.
        await using var standAlone = await ServerHost.StartAsync();
        var player = await standAlone.Api.NewPlayerAsync();
        var refused = await standAlone.Api.FailAsync(HttpMethod.Post, EconomyRoutes.Grant, new GrantRequest(100), player.SessionTicket);
        Assert.Equal((HttpStatusCode.Forbidden, EconomyErrorCodes.GrantsDisabled), (refused.Status, refused.Code));
        Assert.Empty((await standAlone.Api.ReadDataAsync(player.SessionTicket, player.PlayerId)).Data);
    }

    /// <summary>
    /// Calls each posting endpoint without a session and then with one and a broken body. The
    /// bodies are empty, a JSON null, an array, and an object whose fields have wrong types or a
    /// number too large for an integer.
    /// </summary>
    [Fact]
    public async Task Every_economy_call_needs_a_session_and_a_readable_body()
    {
        foreach (var path in new[] { EconomyRoutes.Spin, EconomyRoutes.Buy, EconomyRoutes.Reward, EconomyRoutes.Bonus, EconomyRoutes.Stake, EconomyRoutes.Prize, EconomyRoutes.Grant })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Api.FailAsync(HttpMethod.Post, path, "{}")).Status);
            var me = await Api.NewPlayerAsync();
            foreach (var body in new[] { "", "null", "[1]", "{\"paid\":\"yes\",\"pack\":\"x\",\"stake\":1e40,\"amount\":[]}" })
                Assert.Equal(HttpStatusCode.BadRequest, (await Api.FailAsync(HttpMethod.Post, path, body, me.SessionTicket)).Status);
        }
        // The wheel is read with GET and has no body, so only the session check applies to it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.FailAsync(HttpMethod.Get, EconomyRoutes.Wheel)).Status);
    }
}
