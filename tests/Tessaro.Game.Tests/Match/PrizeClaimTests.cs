/*
 * Checks how the end of a match claims its prize when the server does not answer with a payment at
 * once. Finish starts a two-player match, puts a RefereedEconomy around the economy service and
 * lets the local player win, which sends the first ask. The tests then advance time and compare
 * the number of asks, the note in the results window and the coin balance.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Match;

public sealed class PrizeClaimTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which both tests do with a using
    /// declaration.
    /// </summary>
    private static (MatchFixture F, RefereedEconomy Economy) Finish(int pending, BackendError? refusal = null, string? serverCoins = null)
    {
        var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: 500);
        f.WaitForFirstTurn();
        // The wrapper must be registered before SetFinishGame, since the claim made there would
        // otherwise go to the plain economy and never be counted.
        var economy = new RefereedEconomy(f.Engine.Services.TryGet<IEconomyService>()!) { PendingAnswers = pending, FinalRefusal = refusal };
        f.Engine.Services.Set<IEconomyService>(economy);
        // the server settles the referee's place on its own
        if (serverCoins is not null) f.Profile.UpdateUserData(new Dictionary<string, string> { [EconomyKeys.Coins] = serverCoins }, () => { }, _ => { });
        f.Gui.SetFinishGame("A", true);
        return (f, economy);
    }

    private static string Note(MatchFixture f) => f.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.PrizeNote!.Text;

    [Fact]
    public void A_pending_prize_is_asked_again_and_shown_once_the_server_pays_it()
    {
        var (f, economy) = Finish(pending: 2);
        using var _ = f;
        // Read after the first ask, which was answered as pending, so the balance does not contain
        // the prize yet.
        var before = f.Gm.myPlayerData.GetCoins();
        Assert.Equal(PrizeClaim.WaitingText, Note(f));
        Assert.Equal(1, economy.PrizeAsks);

        // Asks 1 and 2 are pending and ask 3 is paid: two stakes of 500 make the 1000 coins.
        Assert.True(f.Host.RunUntil(() => economy.PrizeAsks == 3, 10));
        f.Host.Step();
        Assert.Equal("Prize paid: +1 000 coins", Note(f));
        Assert.Equal(before + 1000, f.Gm.myPlayerData.GetCoins());
        Assert.Equal(1000, f.Gui.Object.GetComponent<PrizeClaim>()!.Paid);
        // A long wait after the payment shows that a paid prize is not asked for again.
        f.Host.Advance(10);
        Assert.Equal(3, economy.PrizeAsks);
    }

    /// <summary>
    /// The first row outlasts every retry, giving one ask plus one for each retry delay. The other
    /// two are refused at the first ask, and a refusal is not retried.
    /// </summary>
    [Theory]
    [InlineData(1000, null)]
    [InlineData(0, EconomyErrorCodes.PlaceRefused)]
    [InlineData(0, "network_error")]
    public void Without_a_paid_answer_the_coins_come_from_the_server_and_no_prize_is_shown(int pending, string? refusal)
    {
        var (f, economy) = Finish(pending, refusal is null ? null : new BackendError(refusal, "refused", 409), serverCoins: "26500");
        using var _ = f;
        // The note is sampled every 0.1, so a paid text that showed only for a moment would be
        // caught too.
        var notes = new List<string>();
        for (var t = 0f; t < 10; t += 0.1f)
        {
            f.Host.Advance(0.1f);
            notes.Add(Note(f));
        }
        Assert.Equal(pending > 0 ? 1 + PrizeClaim.RetryDelays.Count : 1, economy.PrizeAsks);
        Assert.DoesNotContain(notes, n => n.StartsWith("Prize paid", StringComparison.Ordinal));
        Assert.Equal("Your coins: 26 500", Note(f));
        Assert.Equal(26500, f.Gm.myPlayerData.GetCoins());
        Assert.Null(f.Gui.Object.GetComponent<PrizeClaim>()!.Paid);
    }
}
