using System.Net;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Server.Hosting;
using Tessaro.Server.Tests.Storage;

namespace Tessaro.Server.Tests.Accounts;

public sealed class AbuseControlTests
{
    /// <summary>Calls that a proxy at 127.0.0.1 forwards for the client at the address.</summary>
    private static TestApi From(ServerHost host, string address)
    {
        // A client of its own keeps the forwarded address off host.Api, which sends no such
        // header.
        var http = new HttpClient { BaseAddress = host.Server.BaseAddress };
        http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
        return new TestApi(http);
    }

    private static async Task AssertRefusedAsync(Task<(HttpStatusCode Status, string Code, string Message)> call, HttpStatusCode status, string code)
    {
        var (s, c, _) = await call;
        // Status and code are compared as a pair, so a failure shows both; the message text is
        // left free.
        Assert.Equal((status, code), (s, c));
    }

    /// <summary>
    /// The password is fixed, so the account under test must be registered with another one.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Code, string Message)> WrongPassword(TestApi api, string email) =>
        api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, email, "wrong-password"));

    [Fact]
    public async Task Wrong_passwords_from_many_addresses_lock_the_account_with_a_growing_wait()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            // Trusting the loopback proxy makes each forwarded address count as a client of its
            // own, so the lock seen below must belong to the account and not to an address.
            o.TrustedProxies = ["127.0.0.1"];
            o.LockoutAfterFailures = 3;
            o.LockoutBase = TimeSpan.FromMinutes(1);
        });
        await host.Api.RegisterAsync("target@example.com", "right-one");
        await host.Api.RegisterAsync("bystander@example.com", "right-one");
        for (var i = 0; i < 3; i++)
            await AssertRefusedAsync(WrongPassword(From(host, "10.0.0." + (i + 1)), "target@example.com"), HttpStatusCode.Unauthorized, ErrorCodes.InvalidCredentials);

        // locked for everyone, even with the right password; other accounts are not
        using (var locked = await From(host, "10.0.9.9").SendAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "target@example.com", "right-one")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            // The wait left may not exceed the one-minute base, and a hint of zero seconds would
            // be wrong while the lock holds.
            Assert.InRange(locked.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        }
        await host.Api.EmailAsync("bystander@example.com", "right-one");

        // The first lock lasts exactly the base, so after one minute a wrong password is judged
        // again and gets 401, not 429.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        await AssertRefusedAsync(WrongPassword(host.Api, "target@example.com"), HttpStatusCode.Unauthorized, ErrorCodes.InvalidCredentials);
        // the fourth wrong one in a row doubles the wait
        host.Clock.Advance(TimeSpan.FromMinutes(1.5));
        // The wait is now 2 minutes and 1.5 have passed, so even the right password is refused.
        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "target@example.com", "right-one")),
            HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        // 1.5 + 0.5 reaches the 2 minutes, which also shows that the refused attempt in between
        // did not extend the wait.
        host.Clock.Advance(TimeSpan.FromMinutes(0.5));
        await host.Api.EmailAsync("target@example.com", "right-one");

        // the right password cleared the streak
        await AssertRefusedAsync(WrongPassword(host.Api, "target@example.com"), HttpStatusCode.Unauthorized, ErrorCodes.InvalidCredentials);
        // Had the streak of four survived, the wrong password just before would have locked the
        // account again and this sign-in would fail.
        await host.Api.EmailAsync("target@example.com", "right-one");
    }

    [Fact]
    public async Task Recovery_mails_to_one_address_are_capped_per_hour()
    {
        await using var host = await ServerHost.StartAsync(o => o.RecoveryMailsPerAddressPerHour = 2);
        await host.Api.RegisterAsync("flooded@example.com", "secret1");
        await host.Api.RegisterAsync("other@example.com", "secret1");
        // Returns the raw response, so the caller must check the status itself.
        var ask = (string email) => host.Api.SendAsync(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, email));
        for (var i = 0; i < 2; i++) (await ask("flooded@example.com")).EnsureSuccessStatusCode();

        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, "flooded@example.com")),
            HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await ask("other@example.com")).EnsureSuccessStatusCode();
        // Two mails to the first address and one to the other make three files; the refused
        // request wrote none.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(host.DataDir, "outbox")).Length);

        // A full hour frees the cap for the first address.
        host.Clock.Advance(TimeSpan.FromHours(1));
        (await ask("flooded@example.com")).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task New_accounts_per_client_address_are_capped_per_hour_while_existing_ones_still_sign_in()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            // The cap counts accounts however they are made: the device, email and social sign-ups
            // below use up all three.
            o.AccountCreationsPerIpPerHour = 3;
            o.TrustedProxies = ["127.0.0.1"];
        });
        var farm = From(host, "10.1.1.1");
        var first = await farm.DeviceAsync("farm-0");
        await farm.RegisterAsync("farm@example.com", "secret1");
        var (identity, token) = await farm.SocialIdentityAsync("Farm");
        await farm.SocialAsync(token);

        await AssertRefusedAsync(farm.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "farm-4", true)),
            HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        // Another sign-up route does not get round the count, since it is kept by address.
        await AssertRefusedAsync(farm.FailAsync(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(TestApi.Title, "farm2@example.com", "secret1")),
            HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        // nothing was created by the refusals, and signing in to existing accounts goes on
        await AssertRefusedAsync(farm.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "farm-4", false)),
            HttpStatusCode.NotFound, ErrorCodes.AccountNotFound);
        Assert.Equal(first.PlayerId, (await farm.DeviceAsync("farm-0")).PlayerId);
        // The same token finds the account made earlier, so the sign-in passes although the cap is
        // used up.
        Assert.False((await farm.SocialAsync(token)).NewlyCreated);
        Assert.NotNull(identity);

        // Another address has its own count and can create at once.
        await From(host, "10.1.1.2").DeviceAsync("elsewhere");
        host.Clock.Advance(TimeSpan.FromHours(1));
        // The device name refused before now gets its account, as the hour has passed.
        await farm.DeviceAsync("farm-4");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_limiter_keys_on_the_forwarded_address_only_behind_a_configured_proxy(bool proxyConfigured)
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.RateLimitPerIp = 3;
            o.RateLimitWindow = TimeSpan.FromMinutes(5);
            // Without this the forwarded header is ignored, and both clients below count under the
            // one address they connect from.
            if (proxyConfigured) o.TrustedProxies = ["127.0.0.1"];
        });
        var busy = From(host, "10.2.2.2");
        // Three sign-ins use up the limit of 3, so the fourth is refused in both cases.
        for (var i = 0; i < 3; i++) await busy.DeviceAsync("busy-" + i);
        await AssertRefusedAsync(busy.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "busy-x", true)),
            HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);

        // a client claiming another address is another client only when the proxy is trusted
        using var other = await From(host, "10.3.3.3").SendAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "calm", true));
        Assert.Equal(proxyConfigured ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.StatusCode);
    }

    [Fact]
    public async Task The_reset_page_cannot_be_framed()
    {
        await using var host = await ServerHost.StartAsync();
        using var page = await host.Client.GetAsync(AccountRoutes.ResetPasswordPage + "?token=whatever");
        // GetValues throws when the header is missing, and Single fails when it is sent twice.
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
    }

    [Fact]
    public async Task Without_the_social_stand_in_its_calls_and_its_sign_in_are_refused()
    {
        await using var host = await ServerHost.StartAsync(o => o.SocialStandIn = false);
        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest("Nobody")), HttpStatusCode.NotFound, ErrorCodes.NotFound);
        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Get, SocialRoutes.Identities), HttpStatusCode.NotFound, ErrorCodes.NotFound);
        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithSocial, new SocialSignInRequest(TestApi.Title, "any-token", true)),
            HttpStatusCode.Unauthorized, ErrorCodes.InvalidSocialToken);
        var me = await host.Api.NewPlayerAsync();
        await AssertRefusedAsync(host.Api.FailAsync(HttpMethod.Post, AccountRoutes.LinkSocial, new LinkSocialRequest("any-token", false), me.SessionTicket),
            HttpStatusCode.Unauthorized, ErrorCodes.InvalidSocialToken);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Requests_are_logged_at_information_level_only_when_asked(bool logRequests)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-reqlog-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The switch is passed on the command line, and the level is Information in both
            // cases, so only the switch can make the difference.
            using var server = await ServerProcess.StartAsync(dir, logLevel: "Information", extraArgs: ["--log-requests", logRequests ? "true" : "false"]);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // The query text is there so that the last assertion can tell whether it leaks into
            // the log.
            for (var i = 0; i < 3; i++) (await http.GetAsync("/health?probe=" + i)).Dispose();
            await new TestApi(http).DeviceAsync("logged-device");
            await Task.Delay(300); // let the last lines through the pipe
            // The process is stopped before its output is read, so no new lines arrive during the
            // counts.
            server.KillHard();

            var lines = server.Output.Split('\n');
            Assert.Equal(logRequests ? 3 : 0, lines.Count(l => l.Contains("GET /health 200")));
            Assert.Equal(logRequests ? 1 : 0, lines.Count(l => l.Contains("POST " + AccountRoutes.SignInWithDevice + " 200")));
            // Holds in both modes: neither the query text nor the framework's own endpoint lines
            // may appear.
            Assert.DoesNotContain(lines, l => l.Contains("probe=") || l.Contains("Executing endpoint"));
        }
        finally
        {
            // A folder that cannot be deleted yet must not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
