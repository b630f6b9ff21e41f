using System.Globalization;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Referee;
using Tessaro.Server.Storage;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Whole matches between headless devices over one real game server: every device must end with the same match.</summary>
public sealed class NetworkMatchTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(new[] { "Ann", "Ben" }, 2, MyGameMode.Classic, 1000, 11, 0)]
    [InlineData(new[] { "Cid", "Dee" }, 4, MyGameMode.Master, 2000, 22, 0)]
    [InlineData(new[] { "Hal", "Ivy", "Jon", "Kim" }, 4, MyGameMode.Quick, 5000, 44, 0)]
    // Events that take 0.2 s of game time to arrive, as over a slow connection.
    [InlineData(new[] { "Lea", "Max" }, 2, MyGameMode.Classic, 1500, 55, 6)]
    [InlineData(new[] { "Ned", "Ola" }, 4, MyGameMode.Master, 2500, 66, 6)]
    public async Task Humans_and_bots_play_a_whole_match_and_every_device_agrees(string[] names, int seats, MyGameMode mode, int stake, int seed, int lagFrames)
    {
        await using var match = NetworkMatch.Start(server.Address, names, seats, mode, stake, seed);
        match.LagFrames = lagFrames;
        var clients = match.Live;
        var bots = seats - names.Length;
        Assert.All(clients, c => Assert.Equal(bots, c.Gui!.playerObjects.Count(p => p.isBot)));

        Assert.True(match.RunUntil(() => clients.All(c => c.Over), MatchLimit), "the match did not end on every client");
        AssertSameEnd(match, seats);
        await AssertPaid(match, seats, stake);
        await AssertRefereed(server.Matches, match);
    }

    [Theory]
    [InlineData(false, 33)]
    [InlineData(true, 34)]
    public async Task A_device_that_drops_out_mid_match_is_departed_on_the_others_and_the_rest_play_on(bool minimised, int seed)
    {
        await using var match = NetworkMatch.Start(server.Address, ["Eve", "Fay", "Gus"], 4, MyGameMode.Classic, 500, seed);
        match.Play(40f);
        var leaver = match.Live[1];
        Assert.False(leaver.Over);
        var leaverId = leaver.Id!;
        // Between frames, with nothing of its own still on the wire: the last frame's events may still be on their way.
        match.PumpUntil(match.Settled, "the events in flight");
        match.Live.Remove(leaver);
        if (minimised)
        {
            // The window goes to the background and stays there past the room service's time-out.
            leaver.Rooms.BackgroundTimeout = 0.2f;
            leaver.Rooms.SetPaused(true);
        }
        else leaver.Rooms.Disconnect();
        match.PumpUntil(() => match.Live.All(c => c.Rooms.Players.Count == 2), "the departure on the others");
        match.PumpUntil(() => leaver.Disconnects.Count > 0, "the leaver's own disconnect");

        foreach (var c in match.Live)
        {
            var gui = c.Gui!;
            var seat = gui.playerObjects.Single(p => p.id == leaverId);
            var frame = gui.Frame(seat)!;
            Assert.False(frame.Active);
            Assert.True(frame.leftRoomObject!.ActiveSelf);
            Assert.All(seat.pawns, p => Assert.Equal(-1, p.GetComponent<LudoPawnController>()!.currentPosition));
            Assert.Equal(3, gui.ActivePlayersInRoom);
        }

        Assert.True(match.RunUntil(() => match.Live.All(c => c.Over), MatchLimit), "the match did not end after the departure");
        AssertSameEnd(match, 3);
        Assert.DoesNotContain(leaverId, match.Live[0].FinishOrder());
        await AssertPaid(match, 4, 500);
        await AssertRefereed(server.Matches, match);
    }

    [Fact]
    public async Task The_referees_winner_is_paid_once_and_a_claim_of_another_place_is_refused()
    {
        await using var match = NetworkMatch.Start(server.Address, ["Pia", "Rex"], 2, MyGameMode.Classic, 1000, 77);
        Assert.True(match.RunUntil(() => match.Live.All(c => c.Over), MatchLimit), "the match did not end on every client");
        AssertSameEnd(match, 2);
        await AssertRefereed(server.Matches, match);
        await AssertPaid(match, 2, 1000);

        // each device claims again: the winner its place, the other the winner's; neither changes any coins
        var order = match.Live[0].FinishOrder();
        foreach (var c in match.Live)
        {
            var won = order[0] == c.Id;
            PrizeResult? paid = null;
            BackendError? refused = null;
            c.Engine.Services.Get<IEconomyService>().Prize(c.Gui!.MatchId!, 1, r => paid = r, e => refused = e);
            match.PumpUntil(() => paid is not null || refused is not null, "the prize answer of " + c.Name);
            if (won)
            {
                Assert.Null(refused);
                Assert.Equal((2000, NetworkClient.StartCoins + 1000), (paid!.Prize, paid.Coins));
            }
            else
            {
                Assert.Null(paid);
                Assert.Equal((EconomyErrorCodes.PlaceRefused, 409), (refused!.Code, refused.HttpStatus));
            }
        }
        await AssertPaid(match, 2, 1000);
    }

    /// <summary>
    /// The server refereed the match: it refused none of the devices' events, stored the match's
    /// log with the devices' finish order, and replaying the log gives that order again.
    /// </summary>
    internal static async Task AssertRefereed(IMatchLogStore matches, NetworkMatch match)
    {
        var first = match.Live[0];
        var seats = first.Gui!.playerObjects.Select(p => p.id).ToList();
        MatchLog? log = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (log is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            foreach (var record in await matches.ListMatchesAsync(200))
                if (MatchLog.FromJson(record.Log) is { } l && l.Seats.SequenceEqual(seats)) log = l;
            if (log is null) await Task.Delay(50);
        }
        Assert.NotNull(log);
        Assert.Equal("over", log.Outcome);
        Assert.All(log.Events, e => Assert.True(e.Verdict is MatchLog.Accepted or MatchLog.Left, $"{e.Player} {e.Code} {e.Int}{e.Text}: {e.Verdict}"));
        var order = first.FinishOrder();
        Assert.Equal(order, log.FinishOrder.Select(i => seats[i]).Take(order.Length));
        Assert.Equal(log.FinishOrder, log.Replay());
    }

    /// <summary>The same finish order, board and dice on every live device.</summary>
    internal static void AssertSameEnd(NetworkMatch match, int ranked)
    {
        // Let the last moves settle everywhere.
        match.Play(3f);
        var clients = match.Live;
        var first = clients[0];
        var order = first.FinishOrder();
        Assert.Equal(ranked, order.Length);
        Assert.Equal(order.Length, order.Distinct().Count());
        Assert.NotEmpty(first.Throws);
        Assert.True(match.Settled(), "events still on their way after the match");
        foreach (var c in clients.Skip(1))
        {
            Assert.Equal(first.Gui!.playerObjects.Select(p => p.id), c.Gui!.playerObjects.Select(p => p.id));
            Assert.Equal(order, c.FinishOrder());
            Assert.Equal(first.Positions(), c.Positions());
            if (match.LagFrames == 0)
            {
                Assert.Equal(first.Throws, c.Throws);
                continue;
            }
            // Late events bunch up: a human's next throw can arrive while the last one still rolls
            // here, and the match can end here during a roll. The bots' throws, drawn on every device, must agree.
            var bots = first.Gui!.playerObjects.Select((p, i) => (p, i)).Where(x => x.p.isBot).Select(x => x.i).ToHashSet();
            var mine = first.Throws.Where(t => bots.Contains(t.Seat)).ToList();
            var theirs = c.Throws.Where(t => bots.Contains(t.Seat)).ToList();
            Assert.InRange(Math.Abs(mine.Count - theirs.Count), 0, 1);
            var common = Math.Min(mine.Count, theirs.Count);
            Assert.Equal(mine.Take(common), theirs.Take(common));
        }
    }

    /// <summary>Each player's coins on the backend: the stake taken at the start, the prize of the place paid at the end.</summary>
    internal static async Task AssertPaid(NetworkMatch match, int seats, int stake)
    {
        var (firstPrize, secondPrize) = GameGUIController.Prizes(seats, stake);
        foreach (var c in match.Live)
        {
            var place = Array.IndexOf(c.FinishOrder(), c.Id) + 1;
            var expected = NetworkClient.StartCoins - stake + place switch { 1 => firstPrize, 2 => secondPrize, _ => 0 };
            string? coins = null;
            // Read through the client's own backend, behind its writes.
            c.Backend.GetUserData(c.Id!, [MyPlayerData.CoinsKey], r => coins = r.Data.GetValueOrDefault(MyPlayerData.CoinsKey), e => coins = "failed: " + e.Message);
            match.PumpUntil(() => coins is not null, "the profile of " + c.Name);
            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), coins);
        }
        await Task.CompletedTask;
    }
}
