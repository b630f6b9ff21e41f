using Tessaro.Protocol.Accounts;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Robustness;

/// <summary>
/// One server per walk class, with a player who has data and a friend, and two social identities.
/// Every case of the walk must leave it as it was, so the cases can share it.
/// </summary>
public sealed class HttpWalkHost : IAsyncLifetime
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private (ServerHost Host, SignInResult Me, SignInResult Friend, string SocialToken)? _world;

    public async Task<(ServerHost Host, SignInResult Me, SignInResult Friend, string SocialToken)> GetAsync(Func<Task<string?>> database)
    {
        await _gate.WaitAsync();
        try
        {
            if (_world is { } ready) return ready;
            var connection = await database();
            var host = await ServerHost.StartAsync(o =>
            {
                o.PostgresConnectionString = connection;
                // the walk sends thousands of requests from one address
                o.RateLimitPerIp = 1_000_000;
                o.RateLimitPerTicket = 1_000_000;
                o.RateLimitPasswordPerIp = 1_000_000;
            });
            var me = await host.Api.NewPlayerAsync();
            var friend = await host.Api.NewPlayerAsync();
            // no coins and a free spin not yet due: even a well-formed spin is refused, so the walk changes nothing
            await host.Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Level"] = "120", ["Rank"] = "3", ["FortuneWheelLastFreeTime"] = "0" });
            await host.Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Secret"] = "s" }, UserDataPermissions.Private);
            await host.Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(friend.PlayerId), me.SessionTicket);
            var (_, token) = await host.Api.SocialIdentityAsync("Anna");
            await host.Api.SocialIdentityAsync("Bruno");
            _world = (host, me, friend, token);
            return _world.Value;
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_world is { } w) await w.Host.DisposeAsync();
        _gate.Dispose();
    }
}
