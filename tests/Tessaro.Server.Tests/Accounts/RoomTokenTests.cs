/*
 * Tests the tokens a signed-in player gets for the realtime hubs. Each test asks for one over
 * HTTP, and those that inspect it hand it to the server's own RoomServiceTokens, whose Verify
 * gives the player id or null. The server's manual clock decides when a token is too old.
 */
using System.Net;
using System.Text;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Tests.Accounts;

public sealed class RoomTokenTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    [Fact]
    public async Task Token_is_bound_to_the_player_and_verifies_with_the_key_alone()
    {
        var me = await Api.NewPlayerAsync();
        // The spaces around the id are deliberate: the server must trim them, since the token
        // verifies below for the plain id.
        var result = await Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest("  " + TestApi.RoomApp + " "), me.SessionTicket);

        Assert.Equal(me.PlayerId, result.PlayerId);
        var verifier = _host.Service<RoomServiceTokens>();
        Assert.Equal(me.PlayerId, verifier.Verify(result.Token, TestApi.RoomApp));
        Assert.Null(verifier.Verify(result.Token, "another-app"));
        Assert.InRange(result.ExpiresAt - _host.Clock.GetUtcNow(), TimeSpan.FromMinutes(1), TimeSpan.FromHours(2));
    }

    [Fact]
    public async Task Forged_and_expired_tokens_are_refused()
    {
        var me = await Api.NewPlayerAsync();
        var token = (await Api.OkAsync<RoomTokenResult>(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(TestApi.RoomApp), me.SessionTicket)).Token;
        var verifier = _host.Service<RoomServiceTokens>();

        var parts = token.Split('.');
        // Encoded as base64url like a genuine payload and given a far-off exp, so the signature
        // borrowed from the real token is the only thing wrong with it.
        var otherPayload = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"sub\":\"SOMEONEELSE\",\"app\":\"{TestApi.RoomApp}\",\"exp\":9999999999}}"))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Null(verifier.Verify($"v1.{otherPayload}.{parts[2]}", TestApi.RoomApp));
        // Replaces the last two characters, as in "...A5" to "...BB" or "...x5" to "...AA", so the
        // second to last always changes. The very last one may carry unused bits, and changing it
        // alone could decode to the same bytes.
        Assert.Null(verifier.Verify(token[..^2] + (token[^2] == 'A' ? "BB" : "AA"), TestApi.RoomApp));
        // a token signed by another server's key
        Assert.Null(new RoomServiceTokens(new byte[32]).Verify(token, TestApi.RoomApp));

        // Comes last, because past the expiry the checks above would get null whatever the
        // signature.
        _host.Clock.Advance(_host.Options.RoomTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Null(verifier.Verify(token, TestApi.RoomApp));
    }

    /// <summary>
    /// An unknown id, an empty one and a missing one share the same error code.
    /// </summary>
    [Theory]
    [InlineData("0e9b2f47-83c1-4d6a-a5f8-17d2c3e9b4a0")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Token_for_an_application_the_server_does_not_serve_is_refused(string? app)
    {
        var me = await Api.NewPlayerAsync();
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(app), me.SessionTicket);
        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.UnknownApp), (refused.Status, refused.Code));
    }
}
