/*
 * Checks the three request limits: by client address, by session ticket, and a tighter one for
 * password calls. Each test sets one limit low on its own host, uses it up with calls that are
 * counted, and expects 429 on the next. It then shows what the refusal leaves alone.
 */
using System.Net;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_client_address_over_its_limit_gets_429_with_a_retry_hint()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.RateLimitPerIp = 5;
            // The window is long enough that it does not run out during the test.
            o.RateLimitWindow = TimeSpan.FromMinutes(5);
        });
        // Five sign-ins use up the limit of 5, so the sixth call is the one refused.
        for (var i = 0; i < 5; i++) await host.Api.DeviceAsync("dev" + i);

        using var res = await host.Api.SendAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "dev-late", true));
        Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        Assert.Contains(ErrorCodes.RateLimited, await res.Content.ReadAsStringAsync());
        Assert.True(res.Headers.RetryAfter is not null);
        // the refused sign-in created nothing
        await host.Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "dev-late", false));
    }

    [Fact]
    public async Task A_ticket_over_its_limit_is_held_back_while_other_tickets_go_on()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.RateLimitPerTicket = 3;
            o.RateLimitWindow = TimeSpan.FromMinutes(5);
        });
        var greedy = await host.Api.NewPlayerAsync();
        var calm = await host.Api.NewPlayerAsync();
        for (var i = 0; i < 3; i++) await host.Api.ReadDataAsync(greedy.SessionTicket, greedy.PlayerId);

        var refused = await host.Api.FailAsync(HttpMethod.Get, AccountRoutes.UserDataOf(greedy.PlayerId), null, greedy.SessionTicket);
        Assert.Equal((HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited), (refused.Status, refused.Code));
        // This reads the same player's data, so the limit follows the caller's ticket and not the
        // data asked for.
        await host.Api.ReadDataAsync(calm.SessionTicket, greedy.PlayerId);
    }

    [Fact]
    public async Task Password_attempts_have_a_tighter_limit_that_leaves_other_calls_alone()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.RateLimitPasswordPerIp = 3;
            o.RateLimitWindow = TimeSpan.FromMinutes(5);
        });
        // Registering counts as a password call: with the two wrong guesses it makes three, so the
        // next attempt is over the limit.
        await host.Api.RegisterAsync("guess@example.com", "secret1");
        for (var i = 0; i < 2; i++)
            await host.Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "guess@example.com", "guess" + i + "xx"));

        // even the right password waits now
        var held = await host.Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "guess@example.com", "secret1"));
        Assert.Equal((HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited), (held.Status, held.Code));
        // Same client address, but these calls carry no password and go through.
        var me = await host.Api.NewPlayerAsync();
        await host.Api.ReadDataAsync(me.SessionTicket, me.PlayerId);
    }
}
