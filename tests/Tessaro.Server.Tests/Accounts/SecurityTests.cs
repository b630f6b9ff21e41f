/*
 * Covers the rules that hold across the account API: a valid ticket is required, tickets run out
 * when unused, bad or oversized bodies are refused, and passwords are kept hashed. Two tables of
 * routes feed the ticket and body tests, so a rule is checked on many endpoints with one piece of
 * code. Requests go through TestApi, except the chunked ones, which are built by hand on the raw
 * client. Each test has its own server and manual clock.
 */
using System.Net;
using System.Text;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed class SecurityTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    /// <summary>
    /// Method, path and body of calls that need a ticket. The bodies are well-formed JSON, so the
    /// expected 401 is about the ticket, and it must come before any lookup of the player id, which
    /// belongs to nobody the test created. Add a new ticketed route here to have it covered.
    /// </summary>
    public static TheoryData<string, string, string?> TicketCalls() => new()
    {
        { "POST", AccountRoutes.LinkSocial, "{\"accessToken\":\"x\",\"forceLink\":true}" },
        { "PUT", AccountRoutes.DisplayName, "{\"displayName\":\"n\"}" },
        { "GET", AccountRoutes.UserDataOf("ABCDEF0123456789"), null },
        { "POST", AccountRoutes.UserDataOf("ABCDEF0123456789"), "{\"data\":{\"Coins\":\"1\"}}" },
        { "GET", AccountRoutes.Friends, null },
        { "POST", AccountRoutes.Friends, "{\"playerId\":\"ABCDEF0123456789\"}" },
        { "DELETE", AccountRoutes.FriendOf("ABCDEF0123456789"), null },
        { "POST", AccountRoutes.RoomToken, "{\"appId\":\"6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13\"}" },
        { "POST", AccountRoutes.SignOut, null },
    };

    [Theory]
    [MemberData(nameof(TicketCalls))]
    public async Task Calls_without_a_valid_ticket_are_refused(string method, string path, string? body)
    {
        // No ticket at all and one the server never issued must look the same to the caller.
        foreach (var ticket in new string?[] { null, "made-up-ticket" })
        {
            var refused = await Api.FailAsync(new HttpMethod(method), path, body, ticket);
            Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized), (refused.Status, refused.Code));
        }
    }

    [Fact]
    public async Task A_ticket_expires_after_a_quiet_spell_but_use_keeps_it_alive()
    {
        var idle = await Api.NewPlayerAsync();
        var busy = await Api.NewPlayerAsync();
        var life = _host.Options.SessionLifetime;

        // Two steps of 0.6 add up to 1.2 lifetimes. The busy player's read in between restarts the
        // count, so that ticket is only 0.6 old at the next read, while the idle one is past its
        // end.
        _host.Clock.Advance(life * 0.6);
        await Api.ReadDataAsync(busy.SessionTicket, busy.PlayerId);
        _host.Clock.Advance(life * 0.6);

        await Api.ReadDataAsync(busy.SessionTicket, busy.PlayerId);
        var expired = await Api.FailAsync(HttpMethod.Get, AccountRoutes.UserDataOf(idle.PlayerId), null, idle.SessionTicket);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
    }

    /// <summary>
    /// Routes that read a JSON body. "{me}" is a placeholder, because this static table is built
    /// without a player; the test puts in the path of the one it has just made.
    /// </summary>
    public static TheoryData<string, string> JsonCalls() => new()
    {
        { "POST", AccountRoutes.SignInWithDevice },
        { "POST", AccountRoutes.SignInWithEmail },
        { "POST", AccountRoutes.Register },
        { "POST", AccountRoutes.RecoveryMail },
        { "POST", AccountRoutes.SignInWithSocial },
        { "POST", AccountRoutes.LinkSocial },
        { "PUT", AccountRoutes.DisplayName },
        { "POST", "{me}" },
        { "POST", AccountRoutes.Friends },
        { "POST", AccountRoutes.RoomToken },
        { "POST", Protocol.Accounts.Social.SocialRoutes.Identities },
    };

    [Theory]
    [MemberData(nameof(JsonCalls))]
    public async Task Malformed_or_missing_bodies_are_a_400_with_a_message(string method, string path)
    {
        var me = await Api.NewPlayerAsync();
        path = path.Replace("{me}", AccountRoutes.UserDataOf(me.PlayerId));
        // Cut-off JSON, plain text, valid JSON of the wrong kind, a null literal and an empty
        // body. The ticket sent along is valid, so it cannot be the cause of a refusal.
        foreach (var body in new[] { "{\"titleId\":", "not json", "[1,2]", "null", "", "\"text\"" })
        {
            using var res = await Api.SendAsync(new HttpMethod(method), path, body, me.SessionTicket);
            var text = await res.Content.ReadAsStringAsync();
            Assert.True(res.StatusCode == HttpStatusCode.BadRequest, $"{path} with {body} answered {(int)res.StatusCode} {text}");
            Assert.Contains("\"message\":", text);
        }
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_before_it_is_stored()
    {
        var me = await Api.NewPlayerAsync();
        // The value alone is as long as the whole body may be, so the JSON around it takes the
        // body over the limit.
        var huge = "{\"data\":{\"Chats\":\"" + new string('x', AccountLimits.MaxBodyBytes) + "\"}}";
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), huge, me.SessionTicket);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, ErrorCodes.BodyTooLarge), (refused.Status, refused.Code));

        // the same without a declared length (chunked) is cut off too
        var chunked = new HttpRequestMessage(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge))),
        };
        // The memory stream has a known length that would otherwise be declared. Chunked encoding
        // leaves it out, so the server has to count while it reads.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.Authorization = new("Bearer", me.SessionTicket);
        using var res = await _host.Client.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        // Neither refused request may have stored a part of its data.
        Assert.Empty((await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data);

        // while one under the limit, without a length and longer than the server's first buffer, is read whole
        var value = string.Concat(Enumerable.Range(0, AccountLimits.MaxValueLength / 10).Select(i => $"{i:D9},"));
        var fits = new HttpRequestMessage(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"data\":{\"Notes\":\"" + value + "\"}}"))),
        };
        fits.Headers.TransferEncodingChunked = true;
        fits.Headers.Authorization = new("Bearer", me.SessionTicket);
        using var stored = await _host.Client.SendAsync(fits);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        Assert.Equal(value, (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data["Notes"]);
    }

    [Fact]
    public async Task Passwords_are_stored_hashed_and_never_answered()
    {
        const string password = "Plain-Text-Pa55word";
        // Sent without a status check to get at the raw answer; the sign-in below proves that the
        // account was really created.
        using var res = await Api.SendAsync(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(TestApi.Title, "sec@example.com", password));
        Assert.DoesNotContain(password, await res.Content.ReadAsStringAsync());
        await Api.EmailAsync("sec@example.com", password);

        // The server is stopped and the pools are cleared so that the database files are released
        // before they are read. Disposing the host stops the server a second time.
        await _host.Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = Directory.GetFiles(_host.DataDir, "tessaro.db*").SelectMany(File.ReadAllBytes).ToArray();
        // Without any bytes the search for the password would succeed for the wrong reason.
        Assert.True(bytes.Length > 0);
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(password)));
        // Finding the hash prefix shows that the search looks at the files where the password
        // record is kept.
        Assert.NotEqual(-1, bytes.AsSpan().IndexOf("pbkdf2-sha256$"u8));
    }

    [Fact]
    public async Task An_unknown_operation_is_a_json_404()
    {
        var missing = await Api.FailAsync(HttpMethod.Get, AccountRoutes.Prefix + "/no/such/thing");
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.NotFound), (missing.Status, missing.Code));
    }
}
