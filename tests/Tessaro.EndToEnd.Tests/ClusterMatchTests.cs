using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Whole matches between headless devices connected to different instances of a cluster.</summary>
public sealed class ClusterMatchTests(ClusterServerFixture cluster) : IClassFixture<ClusterServerFixture>
{
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(new[] { "Pia", "Quin", "Rae", "Sol" }, 4, MyGameMode.Quick, 3000, 77)]
    [InlineData(new[] { "Tom", "Uma" }, 4, MyGameMode.Classic, 1000, 88)]
    public async Task Devices_on_different_instances_meet_by_matchmaking_and_end_with_the_same_match(string[] names, int seats, MyGameMode mode, int stake, int seed)
    {
        await using var match = NetworkMatch.Start(cluster.Addresses, names, seats, mode, stake, seed);
        var clients = match.Live;
        Assert.All(clients, c => Assert.Equal(seats - names.Length, c.Gui!.playerObjects.Count(p => p.isBot)));

        Assert.True(match.RunUntil(() => clients.All(c => c.Over), MatchLimit), "the match did not end on every client");
        NetworkMatchTests.AssertSameEnd(match, seats);
        await NetworkMatchTests.AssertPaid(match, seats, stake);
        // One referee per room, in its grain, judged every device's events whichever instance they came through.
        await NetworkMatchTests.AssertRefereed(cluster.Matches, match);
    }
}
