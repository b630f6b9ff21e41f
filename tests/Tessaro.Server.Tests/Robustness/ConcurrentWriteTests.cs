/*
 * Runs writes in parallel against a real server host and checks the answers and what is stored
 * afterwards. One test fills a player's data to ten keys below the limit and lets twelve writers
 * race for the rest; the other lets sixteen players sign in and write at the same time.
 */
using System.Net;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Robustness;

/// <summary>Writes racing each other: each answer is a success or a clear refusal, and the bounds hold.</summary>
public sealed class ConcurrentWriteTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own host and
    /// starts without the other's data.
    /// </summary>
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public async Task Racing_writes_never_pass_the_key_limit_nor_fail_with_a_server_error()
    {
        var api = _host.Api;
        var me = await api.NewPlayerAsync();
        var room = 10;
        for (var start = 0; start < AccountLimits.MaxKeysPerPlayer - room; start += AccountLimits.MaxEntriesPerWrite)
        {
            // The last batch is cut so that exactly ten places stay free. If the limit were 100
            // and a write took 25, the batches would start at 0, 25, 50 and 75, and the last would
            // hold 15.
            var batch = Enumerable.Range(start, Math.Min(AccountLimits.MaxEntriesPerWrite, AccountLimits.MaxKeysPerPlayer - room - start))
                .ToDictionary(i => "K" + i, _ => (string?)"v");
            await api.WriteDataAsync(me.SessionTicket, me.PlayerId, batch);
        }

        // twelve writes of five new keys each race for the last ten places
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
        {
            // The writer's number is part of the key, so no two writers share one and each write
            // needs five new places.
            var data = Enumerable.Range(0, 5).ToDictionary(i => $"W{w}_{i}", _ => (string?)"x");
            using var res = await api.SendAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), new UpdateUserDataRequest(data, null), me.SessionTicket);
            return res.StatusCode;
        })));

        Assert.All(answers, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"answered {(int)s}"));
        // Ten places at five keys a write allow exactly two successes. A write that was stored in
        // part would break this count or the total below.
        Assert.Equal(2, answers.Count(s => s == HttpStatusCode.OK));
        var stored = await api.ReadDataAsync(me.SessionTicket, me.PlayerId);
        Assert.Equal(AccountLimits.MaxKeysPerPlayer, stored.Data.Count);
    }

    [Fact]
    public async Task Racing_sign_ins_and_writes_of_many_players_all_succeed()
    {
        var api = _host.Api;
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(p => Task.Run(async () =>
        {
            var me = await api.NewPlayerAsync();
            var codes = new List<HttpStatusCode>();
            // One player's writes follow each other, and just the players race, so the last value
            // stored must be "4".
            for (var i = 0; i < 5; i++)
            {
                using var res = await api.SendAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId),
                    new UpdateUserDataRequest(new() { ["Level"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }, null), me.SessionTicket);
                codes.Add(res.StatusCode);
            }
            var data = await api.ReadDataAsync(me.SessionTicket, me.PlayerId);
            return (codes, data.Data["Level"]);
        })));

        Assert.All(answers, a =>
        {
            Assert.All(a.codes, c => Assert.Equal(HttpStatusCode.OK, c));
            Assert.Equal("4", a.Item2);
        });
    }
}
