/*
 * Sends malformed bodies, raw bytes, addresses, authorization headers, picture sizes and reset
 * forms to a running server and checks that they are refused. A subclass chooses the store through
 * DatabaseAsync, and the fixture supplies the host, two players and a social token before a test
 * runs. SendRawAsync sends what a typed client would not, and AssertRefusedAsync checks the status
 * and the error shape. The tests of bodies, bytes and addresses also compare SnapshotAsync before
 * and after. Rows are static, so they hold placeholders that the tests fill in from the instance.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Robustness;

/// <summary>
/// Walks every HTTP operation with bodies no client should send. Each answer must be a 4xx with the
/// error shape, within a short time, and nothing stored may change. Runs on each store.
/// </summary>
public abstract class HttpBadInputTests(HttpWalkHost walk) : IAsyncLifetime
{
    /// <summary>
    /// This field and the three below are set in InitializeAsync, which xUnit runs before each test
    /// case, so the null! is not seen by a test.
    /// </summary>
    private ServerHost _host = null!;
    private SignInResult _me = null!;
    private SignInResult _friend = null!;
    private string _socialToken = null!;

    /// <summary>The PostgreSQL connection string to run on, or null for SQLite.</summary>
    protected abstract Task<string?> DatabaseAsync();

    /// <summary>
    /// xUnit makes a new instance per case while the fixture lives on. DatabaseAsync is handed over
    /// as a delegate, so the fixture decides when to call it.
    /// </summary>
    public async Task InitializeAsync() => (_host, _me, _friend, _socialToken) = await walk.GetAsync(DatabaseAsync);

    // the class's fixture stops the shared server
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Names the credential an operation expects; TicketFor turns it into the actual ticket.
    /// </summary>
    private enum Auth { None, Session, Social }

    /// <summary>Every route of AccountRoutes and SocialRoutes that takes a request, with the credential it expects.</summary>
    private static readonly (string Method, string Path, Auth Auth)[] Operations =
    [
        ("POST", AccountRoutes.SignInWithDevice, Auth.None),
        ("POST", AccountRoutes.SignInWithEmail, Auth.None),
        ("POST", AccountRoutes.Register, Auth.None),
        ("POST", AccountRoutes.RecoveryMail, Auth.None),
        ("POST", AccountRoutes.SignInWithSocial, Auth.None),
        ("POST", AccountRoutes.LinkSocial, Auth.Session),
        ("PUT", AccountRoutes.DisplayName, Auth.Session),
        ("POST", AccountRoutes.DisplayName, Auth.Session),
        ("POST", AccountRoutes.UserData, Auth.Session),
        ("POST", AccountRoutes.Friends, Auth.Session),
        ("POST", AccountRoutes.RoomToken, Auth.Session),
        ("POST", SocialRoutes.Identities, Auth.None),
        ("POST", EconomyRoutes.Spin, Auth.Session),
        ("POST", EconomyRoutes.Buy, Auth.Session),
        ("POST", EconomyRoutes.Reward, Auth.Session),
        ("POST", EconomyRoutes.Bonus, Auth.Session),
        ("POST", EconomyRoutes.Stake, Auth.Session),
        ("POST", EconomyRoutes.Prize, Auth.Session),
        ("POST", EconomyRoutes.Grant, Auth.Session),
        ("POST", SocialRoutes.AppRequests, Auth.Social),
        ("POST", SocialRoutes.Share, Auth.Social),
    ];

    private static string Huge(int n) => new('x', n);

    /// <summary>
    /// Gives each listed field the same JSON value, so one body reaches whichever fields an
    /// operation reads. The argument must already be JSON: 42 yields
    /// {"titleId":42,"deviceId":42,...}, and a text must bring its own quotes. A field added to a
    /// request has to be added here to be covered.
    /// </summary>
    private static string EveryField(string json) =>
        "{" + string.Join(",", new[]
        {
            "titleId", "deviceId", "createAccount", "email", "password", "accessToken", "forceLink", "displayName",
            "data", "permission", "playerId", "appId", "name", "to", "message", "link", "title", "description", "outcome",
            "paid", "kind", "pack", "friend", "room", "stake", "seats", "matchId", "place", "amount",
        }.Select(f => $"\"{f}\":{json}")) + "}";

    public static TheoryData<string, string> BadBodies() => new()
    {
        { "empty", "" },
        { "not json", "this is not json" },
        { "cut short", "{\"titleId\":\"7315\",\"deviceId\":" },
        { "array", "[1,2,3]" },
        { "null", "null" },
        { "number", "12345678901234567890123456789" },
        { "text", "\"hello\"" },
        { "empty object", "{}" },
        { "nulls", EveryField("null") },
        { "numbers for texts", EveryField("42") },
        { "negative numbers", EveryField("-1") },
        { "overflowing numbers", EveryField("1e999") },
        { "huge integers", EveryField("123456789012345678901234567890") },
        { "booleans", EveryField("true") },
        { "objects", EveryField("{\"a\":{\"b\":[]}}") },
        { "arrays", EveryField("[\"a\",\"b\"]") },
        { "huge strings", EveryField(JsonSerializer.Serialize(Huge(3000))) },
        { "over the body bound", "{\"displayName\":\"" + Huge(AccountLimits.MaxBodyBytes + 10) + "\"}" },
        { "deep nesting", new string('[', 5000) + new string(']', 5000) },
        { "deep nesting in a field", "{\"data\":" + new string('{', 3000).Replace("{", "{\"a\":") + "1" + new string('}', 3000) + "}" },
        { "lone surrogates", EveryField("\"\\ud800abc\"") },
        { "NUL characters", EveryField("\"a\\u0000b\"") },
        { "control characters", EveryField("\"\\u0007\\u001b[2J\"") },
        { "invisible only", EveryField("\"\\u200b\\u200b\"") },
        { "bad data entries", "{\"data\":{\"\":\"x\",\"a b\":\"y\",\"k\":null},\"permission\":\"secret\",\"outcome\":\"maybe\"}" },
        { "data of wrong shape", "{\"data\":[[\"Coins\",\"999\"]]}" },
        { "data with numbers", "{\"data\":{\"Coins\":999999999999999999999}}" },
        { "control characters in a link", "{\"link\":\"https://example.com/a\\u0000b\\u0007\",\"title\":\"t\",\"outcome\":\"shared\"}" },
        { "trailing garbage", "{\"displayName\":\"ok\"} trailing" },
    };

    /// <summary>A player id for routes that need one: the caller's own, so that the owner check passes and the body is read.</summary>
    private string PathFor(string path) =>
        path.Replace("{playerId}", Uri.EscapeDataString(_me.PlayerId));

    /// <summary>
    /// Not valid means no ticket at all rather than a wrong one; made-up tickets are tried in
    /// Odd_authorization_headers_are_a_401.
    /// </summary>
    private string? TicketFor(Auth auth, bool valid) => (auth, valid) switch
    {
        (_, false) => null,
        (Auth.Session, true) => _me.SessionTicket,
        (Auth.Social, true) => _socialToken,
        // sign-ins take no ticket; send one anyway, it must not matter
        _ => _me.SessionTicket,
    };

    /// <summary>
    /// Reads the state back through the API and joins the JSON answers into one text, so that a
    /// plain string comparison finds a difference. It covers the caller's data, the friend lists of
    /// both players, the social identities and the app requests. A change in the order of entries
    /// counts as a difference too.
    /// </summary>
    private async Task<string> SnapshotAsync()
    {
        var api = _host.Api;
        var mine = await api.OkAsync<JsonElement>(HttpMethod.Get, AccountRoutes.UserDataOf(_me.PlayerId), null, _me.SessionTicket);
        var friends = await api.OkAsync<JsonElement>(HttpMethod.Get, AccountRoutes.Friends, null, _me.SessionTicket);
        var theirs = await api.OkAsync<JsonElement>(HttpMethod.Get, AccountRoutes.Friends, null, _friend.SessionTicket);
        var identities = await api.OkAsync<JsonElement>(HttpMethod.Get, SocialRoutes.Identities);
        var requests = await api.OkAsync<JsonElement>(HttpMethod.Get, SocialRoutes.AppRequests, null, _socialToken);
        return string.Join("\n", mine, friends, theirs, identities, requests);
    }

    /// <summary>
    /// Takes bytes and not a string, so that a body that is not valid UTF-8 goes out unchanged. A
    /// null body sends no content and no content type, and a null ticket sends no Authorization
    /// header.
    /// </summary>
    private static async Task<HttpResponseMessage> SendRawAsync(HttpClient http, string method, string path, byte[]? body, string? ticket, string contentType = "application/json")
    {
        var req = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            req.Content = new ByteArrayContent(body);
            req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if (ticket is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        // An answer that takes longer than ten seconds cancels the request, and the exception
        // fails the test. SendAsync reads the whole body before it returns, so the limit covers
        // that as well.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await http.SendAsync(req, timeout.Token);
    }

    private static async Task AssertRefusedAsync(HttpResponseMessage res, string what)
    {
        // Read before the checks, so that each failure message can show what the server said.
        var text = await res.Content.ReadAsStringAsync();
        var status = (int)res.StatusCode;
        Assert.True(status is >= 400 and < 500, $"{what} answered {status}: {text}");
        // Parse throws on an empty or non-JSON body and GetProperty on a missing name, so a bare
        // 4xx without the error object fails as well.
        using var doc = JsonDocument.Parse(text);
        var error = doc.RootElement.GetProperty("error");
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("code").GetString()), $"{what}: no error code in {text}");
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()), $"{what}: no error message in {text}");
    }

    [Theory]
    [MemberData(nameof(BadBodies), MemberType = typeof(HttpBadInputTests))]
    public async Task Every_operation_refuses_a_bad_body_and_stores_nothing(string name, string body)
    {
        // Taken afresh in each case, because the cases share one server and its state.
        var before = await SnapshotAsync();
        var bytes = Encoding.UTF8.GetBytes(body);
        foreach (var (method, path, auth) in Operations)
        {
            // Without a ticket, the refusal may come from the credential check or from the body.
            // With one, the body itself has to be refused.
            foreach (var valid in new[] { false, true })
            {
                using var res = await SendRawAsync(_host.Client, method, PathFor(path), bytes, TicketFor(auth, valid));
                await AssertRefusedAsync(res, $"{name}: {method} {path} (ticket: {valid})");
            }
        }
        // One comparison covers the whole walk of 21 operations, each sent twice, so a difference
        // shows that one of 42 requests stored something but not which.
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>
    /// Given as bytes because encoding a string as UTF-8 cannot produce ill-formed sequences. The
    /// binary row keeps the low eight bits of i * 37: i = 7 gives 259, stored as 3. As 37 is odd,
    /// the 512 steps hit each byte value exactly twice.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes() => new()
    {
        { "invalid UTF-8", [(byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, 0xFF, 0xFE, (byte)'"', (byte)'}'] },
        { "overlong UTF-8", [(byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xC0, 0xAF, (byte)'"', (byte)'}'] },
        { "UTF-16 with a byte order mark", [0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0] },
        { "binary", Enumerable.Range(0, 512).Select(i => (byte)(i * 37)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadBytes), MemberType = typeof(HttpBadInputTests))]
    public async Task Every_operation_refuses_bytes_that_are_not_text(string name, byte[] body)
    {
        var before = await SnapshotAsync();
        foreach (var (method, path, auth) in Operations)
        {
            // Sent with the expected credential only, so that a missing ticket cannot be the
            // reason for the refusal.
            using var res = await SendRawAsync(_host.Client, method, PathFor(path), body, TicketFor(auth, true));
            await AssertRefusedAsync(res, $"{name}: {method} {path}");
        }
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>
    /// The credential is a word and not a ticket, since the rows exist before any player has signed
    /// in. The last item selects the check: true expects a plain 400, false a 4xx with the error
    /// shape. Rows with a session ticket on a social path, or the reverse, would test the wrong
    /// kind of credential, and the huge ids and numbers test length and range.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadAddresses() => new()
    {
        // method, path (with {me} for the caller's id), credential, refused by the web server before any handler
        { "GET", "/api/v1/players/%00/data", "session", true },
        { "GET", "/api/v1/players/" + Huge(5000) + "/data", "session", false },
        { "GET", "/api/v1/players/%F0%9F%98%80/data", "session", false },
        { "GET", "/api/v1/players/..%2F..%2Fetc/data", "session", false },
        { "GET", "/api/v1/players/unknownplayer/data", "session", false },
        { "POST", "/api/v1/players/%00/data", "session", true },
        { "POST", "/api/v1/players/someoneelse/data", "session", false },
        { "GET", "/api/v1/players/{me}/data?keys=" + Huge(6000), "none", false },
        { "DELETE", "/api/v1/friends/%00", "session", true },
        { "DELETE", "/api/v1/friends/" + Huge(300), "session", false },
        { "DELETE", "/api/v1/friends/notafriend", "session", false },
        { "GET", "/api/v1/friends?includeSocial=%00%FF", "none", false },
        { "GET", "/api/v1/no-such-operation", "session", false },
        { "PATCH", AccountRoutes.Friends, "session", false },
        { "POST", "/social/identities/%00/token", "none", true },
        { "POST", "/social/identities/" + Huge(3000) + "/token", "none", false },
        { "POST", "/social/identities/nobody/token", "none", false },
        { "GET", "/social/pictures/nobody.png", "none", false },
        { "GET", "/social/pictures/%00.png", "none", true },
        { "GET", "/social/me", "none", false },
        { "GET", "/social/me", "session", false },
        { "GET", "/social/me/invitable-friends?limit=-1", "social", false },
        { "GET", "/social/me/invitable-friends?limit=99999999999999999999", "social", false },
        { "GET", "/social/me/invitable-friends?limit=abc", "social", false },
        { "GET", "/social/me/invitable-friends", "none", false },
        { "GET", "/social/me/app-requests", "session", false },
        { "DELETE", AccountRoutes.RoomToken, "session", false },
        { "GET", AccountRoutes.SignInWithDevice, "none", false },
        { "GET", "/social/no-such-call", "none", false },
        { "DELETE", SocialRoutes.Me, "social", false },
        { "PUT", SocialRoutes.Identities, "none", false },
    };

    [Theory]
    [MemberData(nameof(BadAddresses), MemberType = typeof(HttpBadInputTests))]
    public async Task Bad_addresses_and_query_values_are_refused(string method, string path, string credential, bool byWebServer)
    {
        var before = await SnapshotAsync();
        // "none" falls to the default arm and gives null, so no Authorization header is sent; a
        // misspelt credential in a row would do the same.
        var ticket = credential switch { "session" => _me.SessionTicket, "social" => _socialToken, _ => null };
        // No row sends a body, not even with POST, so the address, the method and the credential
        // are all there is to refuse.
        using var res = await SendRawAsync(_host.Client, method, path.Replace("{me}", _me.PlayerId), null, ticket);
        // Just the status is compared here, as the answer need not carry the error object.
        if (byWebServer) Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode); // a NUL in the path never reaches our code
        else await AssertRefusedAsync(res, $"{method} {path[..Math.Min(path.Length, 80)]}");
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task A_picture_of_a_real_identity_refuses_bad_sizes()
    {
        var identities = await _host.Api.OkAsync<SocialIdentityList>(HttpMethod.Get, SocialRoutes.Identities);
        // Needs at least one identity in the list. With a real id, an unknown picture cannot be
        // the reason for the refusal.
        var id = identities.Data[0].Id;
        // Covers below zero, zero, too large, one past the largest int (2147483647), an exponent,
        // letters and an encoded NUL. No ticket is sent with any of them.
        foreach (var size in new[] { "-1", "0", "100000", "2147483648", "1e3", "abc", "%00" })
        {
            using var res = await SendRawAsync(_host.Client, "GET", SocialRoutes.PictureOf(id) + "?size=" + size, null, null);
            await AssertRefusedAsync(res, "size " + size);
        }
    }

    /// <summary>
    /// Complete header values: a scheme without a token, the same with a blank, a long unknown
    /// token, another scheme, and a lower-case scheme with an unknown token.
    /// </summary>
    public static TheoryData<string> BadTickets() => new()
    {
        "Bearer",
        "Bearer ",
        "Bearer " + Huge(300),
        "Basic dXNlcjpwYXNz",
        "bearer made-up",
    };

    [Theory]
    [MemberData(nameof(BadTickets), MemberType = typeof(HttpBadInputTests))]
    public async Task Odd_authorization_headers_are_a_401(string header)
    {
        // One account route and one social route by GET, and one account route by POST, so both
        // kinds of credential are checked against the same header.
        foreach (var (method, path) in new[] { ("GET", AccountRoutes.Friends), ("GET", SocialRoutes.Me), ("POST", AccountRoutes.RoomToken) })
        {
            var req = new HttpRequestMessage(new HttpMethod(method), path);
            // Added without validation, because the typed header property would not take a
            // malformed value.
            req.Headers.TryAddWithoutValidation("Authorization", header);
            // The POST gets a well-formed body, so that the answer depends on the header.
            if (method == "POST") req.Content = new StringContent("{\"appId\":\"" + TestApi.RoomApp + "\"}", Encoding.UTF8, "application/json");
            using var res = await _host.Client.SendAsync(req);
            // Only a 400 with a declared length of zero is let through. A 400 with a body goes on
            // to the next line and fails there, since 401 is expected.
            if (res.StatusCode == HttpStatusCode.BadRequest && res.Content.Headers.ContentLength == 0) continue; // refused by the web server itself
            Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
            await AssertRefusedAsync(res, $"{header[..Math.Min(20, header.Length)]} on {path}");
        }
    }

    /// <summary>
    /// Pairs a content type with a body: JSON in place of a form, no fields, an empty token, an
    /// overlong one, an unknown one, broken pairs, and a multipart body that stops before its
    /// closing boundary. The rows with passwords give the same value twice, so a mismatch cannot be
    /// the reason for the refusal.
    /// </summary>
    public static TheoryData<string, string> BadResetForms() => new()
    {
        { "application/json", "{\"token\":\"x\"}" },
        { "application/x-www-form-urlencoded", "" },
        { "application/x-www-form-urlencoded", "token=&password=secret1&confirm=secret1" },
        { "application/x-www-form-urlencoded", "token=" + Huge(5000) + "&password=secret1&confirm=secret1" },
        { "application/x-www-form-urlencoded", "token=madeup&password=secret1&confirm=secret1" },
        { "application/x-www-form-urlencoded", "%%%%&&&===" },
        { "multipart/form-data; boundary=zz", "--zz\r\nbroken" },
    };

    /// <summary>The reset page is for a browser: it answers HTML, but bad forms still get a 4xx and change no password.</summary>
    [Theory]
    [MemberData(nameof(BadResetForms), MemberType = typeof(HttpBadInputTests))]
    public async Task The_reset_page_refuses_bad_forms_with_a_4xx(string contentType, string body)
    {
        using var res = await SendRawAsync(_host.Client, "POST", AccountRoutes.ResetPasswordPage, Encoding.UTF8.GetBytes(body), null, contentType);
        // Just the status is checked, because AssertRefusedAsync would fail on a page that is not
        // JSON.
        Assert.True((int)res.StatusCode is >= 400 and < 500, $"answered {(int)res.StatusCode}: {await res.Content.ReadAsStringAsync()}");
        // Opening the page with a bad token in the query must be refused as well, not just posting
        // the form. This request is the same for each row.
        using var get = await SendRawAsync(_host.Client, "GET", AccountRoutes.ResetPasswordPage + "?token=%00%FF", null, null);
        Assert.True((int)get.StatusCode is >= 400 and < 500);
    }
}
