/*
 * Runs the referee tests of RefereeBehaviour against the single server of the class fixture, and
 * adds direct checks of how MatchingKey reads a matching key.
 */
using Tessaro.Rules;
using Tessaro.Server.Referee;

namespace Tessaro.Server.Tests.Realtime;

public sealed class RefereeTests(RealtimeServerFixture fixture) : RefereeBehaviour, IClassFixture<RealtimeServerFixture>
{
    protected override Task<RealtimeTestServer> ServerAsync() => Task.FromResult(fixture.Server);

    [Theory]
    [InlineData("ClassicTwoPlayer500", RuleVariant.Classic, 2)]
    [InlineData("QuickFourPlayer250000", RuleVariant.Quick, 4)]
    [InlineData("MasterFourPlayer0", RuleVariant.Master, 4)]
    public void The_matching_key_names_the_rules_and_the_seats(string key, RuleVariant variant, int seats)
    {
        Assert.True(MatchingKey.TryRead(key, out var v, out var n));
        Assert.Equal((variant, seats), (v, n));
    }

    /// <summary>
    /// Classic500 names no seat count and FastTwoPlayer500 no known rule variant; either gap alone
    /// makes TryRead answer false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Classic500")]
    [InlineData("FastTwoPlayer500")]
    public void A_key_that_names_no_rules_is_not_refereed(string key) => Assert.False(MatchingKey.TryRead(key, out _, out _));
}
