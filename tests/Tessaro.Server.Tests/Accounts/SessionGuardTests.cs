/*
 * Tests the session check in front of the player API: routes must refuse calls without a live
 * ticket, and a good ticket must work for its own player. One test takes the routes from the
 * running server and calls each of them twice, one feeds in the headers named by Refusals, and one
 * varies how a good header is written. CallAsync sends the Authorization value as given, while
 * TestApi creates players and checks stored data. SpoilAsync turns a good ticket bad, in one case
 * by moving the host's clock, so the data to protect has to be written before it runs.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;

namespace Tessaro.Server.Tests.Accounts;

/// <summary>Which calls need the session ticket of a sign-in, and how a call without a good one is refused.</summary>
public sealed class SessionGuardTests : IAsyncLifetime
{
    /// <summary>
    /// Expected when no ticket can be taken from the header, which includes a header that is too
    /// long. NotValid is for a ticket that was read but belongs to no live session.
    /// </summary>
    private const string Missing = "This call needs the session ticket of a sign-in";
    private const string NotValid = "The session ticket is not valid or has expired; sign in again";

    // The only calls under the API prefix a stranger may make: signing in, and the "no such operation" answer.
    private static readonly HashSet<string> Open = new(StringComparer.Ordinal)
    {
        AccountRoutes.SignInWithDevice, AccountRoutes.SignInWithEmail, AccountRoutes.Register,
        AccountRoutes.RecoveryMail, AccountRoutes.SignInWithSocial, AccountRoutes.Prefix + "/{**rest}",
    };

    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync first, so a test
    /// never sees the null, and a clock moved in one case does not disturb the next.
    /// </summary>
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    /// <summary>
    /// Takes the raw header value instead of a ticket, so malformed headers can be sent. On success
    /// Code is empty and Message holds the body, which makes a call that wrongly got through
    /// readable in the failure text.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Code, string Message)> CallAsync(HttpMethod method, string path, string? authorization, string? body = null)
    {
        using var req = new HttpRequestMessage(method, path);
        // Methods other than GET and DELETE get an empty JSON object when no body is given, so a
        // refusal cannot be blamed on missing content.
        if (body is not null || (method != HttpMethod.Get && method != HttpMethod.Delete))
            req.Content = new StringContent(body ?? "{}", System.Text.Encoding.UTF8, "application/json");
        // The validating setter could reject or tidy values such as "Bearer " with nothing after
        // it; this one passes them on as written.
        if (authorization is not null) Assert.True(req.Headers.TryAddWithoutValidation("Authorization", authorization));
        using var res = await Api.Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        var error = res.IsSuccessStatusCode ? null : JsonSerializer.Deserialize<ErrorResponse>(text, JsonSerializerOptions.Web)?.Error;
        return (res.StatusCode, error?.Code ?? "", error?.Message ?? text);
    }

    /// <summary>
    /// Puts one fixed value in place of each {placeholder}: "/x/{id}/y" becomes
    /// "/x/ABCDEF0123456789/y". A pattern without braces comes back unchanged. The player need not
    /// exist, because the ticket is expected to be refused first.
    /// </summary>
    private static string Fill(string pattern) =>
        System.Text.RegularExpressions.Regex.Replace(pattern, @"\{[^}]+\}", "ABCDEF0123456789");

    [Fact]
    public async Task Every_api_route_but_signing_in_refuses_a_call_without_a_valid_ticket()
    {
        // Walks what the server really serves, so a route added later without the guard fails here.
        var routes = ((EndpointDataSource)_host.Server.Services.GetService(typeof(EndpointDataSource))!)
            .Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is { } raw && raw.StartsWith(AccountRoutes.Prefix + "/", StringComparison.Ordinal) && !Open.Contains(raw))
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => (Method: new HttpMethod(m), Path: Fill(e.RoutePattern.RawText!))))
            .ToList();
        // Guards the walk itself: if the filter matched nothing, the loop below would make no
        // calls and the test would pass. One known GET, POST and DELETE must be in the list.
        Assert.Contains((HttpMethod.Get, Fill(AccountRoutes.UserData)), routes);
        Assert.Contains((HttpMethod.Post, EconomyRoutes.Spin), routes);
        Assert.Contains((HttpMethod.Delete, Fill(AccountRoutes.Friend)), routes);

        // Wrong answers are collected rather than asserted one by one, so a single run names all
        // the routes that answer differently.
        var wrong = new List<string>();
        foreach (var (method, path) in routes)
        {
            // A route that checked just for the presence of a ticket would pass the first call and
            // fail the second.
            foreach (var (authorization, message) in new[] { ((string?)null, Missing), ("Bearer made-up-ticket", NotValid) })
            {
                var answer = await CallAsync(method, path, authorization);
                if (answer != (HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized, message))
                    wrong.Add($"{method} {path} with {authorization ?? "no ticket"}: {(int)answer.Status} {answer.Code} {answer.Message}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Each label is a key for the switch in the test below. The last four need a ticket that was
    /// really issued and are handled by SpoilAsync, which throws on a label it does not know.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "no header", Missing },
        { "another scheme", Missing },
        { "the scheme alone", Missing },
        { "an over-long header", Missing },
        { "an unknown ticket", NotValid },
        { "a ticket one character off", NotValid },
        { "an expired ticket", NotValid },
        { "a signed-out ticket", NotValid },
        { "a ticket after a password reset elsewhere", NotValid },
        { "a room token", NotValid },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_call_with_a_bad_ticket_is_refused_and_changes_nothing(string bad, string message)
    {
        var me = await Api.NewPlayerAsync();
        // Stored while the ticket is still good, so that the refused write of "9" can be told from
        // one that took effect.
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Level"] = "3" });
        // Just the chosen arm is evaluated, so SpoilAsync moves the clock or ends the session in
        // its own cases alone. For one character off, a final 'A' becomes 'B' and anything else
        // becomes 'A', which keeps the length and is sure to differ.
        var authorization = bad switch
        {
            "no header" => null,
            "another scheme" => "Basic " + Convert.ToBase64String("me:pw"u8.ToArray()),
            "the scheme alone" => "Bearer ",
            "an over-long header" => "Bearer " + me.SessionTicket + new string('a', 300),
            "an unknown ticket" => "Bearer made-up-ticket",
            "a ticket one character off" => "Bearer " + me.SessionTicket[..^1] + (me.SessionTicket[^1] == 'A' ? 'B' : 'A'),
            _ => "Bearer " + await SpoilAsync(bad, me),
        };

        var write = await CallAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), authorization, "{\"data\":{\"Level\":\"9\"}}");
        var read = await CallAsync(HttpMethod.Get, AccountRoutes.UserDataOf(me.PlayerId), authorization);

        Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized, message), write);
        Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized, message), read);
        // The player's own ticket may be dead by now, so a new player reads the entry. Its ticket
        // is issued after any clock change and is therefore live.
        var fresh = await Api.DeviceAsync(Guid.NewGuid().ToString());
        Assert.Equal("3", (await Api.ReadDataAsync(fresh.SessionTicket, me.PlayerId)).Data["Level"]);
    }

    /// <summary>A ticket that once was good, made bad the way the case says.</summary>
    private async Task<string> SpoilAsync(string how, SignInResult me)
    {
        switch (how)
        {
            case "an expired ticket":
                // Moves the server's clock one minute past the ticket's lifetime, so it expires
                // without waiting.
                _host.Clock.Advance(_host.Options.SessionLifetime + TimeSpan.FromMinutes(1));
                return me.SessionTicket;
            case "a signed-out ticket":
                await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, me.SessionTicket);
                return me.SessionTicket;
            // Sessions are looked up in the store by the hash of the ticket, hence HashOf. The
            // refusal must come even though no request told the server that the session ended.
            case "a ticket after a password reset elsewhere":
                // the store forgets the ticket as a reset does, behind the server's back
                await _host.Service<Tessaro.Server.Storage.IAccountStore>().DeleteSessionAsync(Tessaro.Server.Web.Secrets.HashOf(me.SessionTicket), CancellationToken.None);
                return me.SessionTicket;
            // This token is genuine and comes from the same server, but it was issued for rooms
            // and must not pass as a session ticket.
            case "a room token":
                return (await Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), me.SessionTicket)).Token;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    [Theory]
    [InlineData("Bearer {0}")]
    [InlineData("bearer {0}")]
    [InlineData("BEARER   {0}  ")]
    public async Task A_good_ticket_is_taken_in_any_case_of_the_scheme_and_acts_for_its_own_player(string header)
    {
        var me = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        // The ticket replaces {0}, so the third row sends three spaces before it and two after it.
        var authorization = string.Format(System.Globalization.CultureInfo.InvariantCulture, header, me.SessionTicket);

        var own = await CallAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), authorization, "{\"data\":{\"Level\":\"4\"}}");
        // The same header on another player's data must give 403 rather than 401: the ticket is
        // accepted, but it does not belong to that player.
        var others = await CallAsync(HttpMethod.Post, AccountRoutes.UserDataOf(other.PlayerId), authorization, "{\"data\":{\"Level\":\"4\"}}");

        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.Equal((HttpStatusCode.Forbidden, ErrorCodes.Forbidden), (others.Status, others.Code));
        Assert.Equal("4", (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data["Level"]);
    }
}
