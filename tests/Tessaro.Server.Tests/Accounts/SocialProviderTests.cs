/*
 * Tests the built-in social identity provider: creating identities, trading their secrets for
 * tokens, pictures, invitable friends, app requests and shares. Most tests start with
 * TestApi.SocialIdentityAsync, which creates an identity and returns it with an access token; that
 * token then says who is calling. An identity does not count as playing until SocialAsync signs it
 * in to the game, and the friends test depends on that difference. Each test has its own server,
 * so lists hold just what the test itself created and the clock can be moved freely.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Server.Tests.Accounts;

public sealed class SocialProviderTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    [Fact]
    public async Task Identity_is_created_picked_and_known_by_its_token()
    {
        // The surrounding spaces are trimmed, while the one inside the name stays.
        var (identity, token) = await Api.SocialIdentityAsync("  Anna Lee ");
        Assert.Equal("Anna Lee", identity.Name);

        var listed = await Api.OkAsync<SocialIdentityList>(HttpMethod.Get, SocialRoutes.Identities);
        Assert.Contains(listed.Data, i => i.Id == identity.Id);
        var me = await Api.OkAsync<SocialIdentityInfo>(HttpMethod.Get, SocialRoutes.Me, null, token);
        // The two objects were read from separate answers, so this compares their values: the
        // token must lead back to the very identity that was created.
        Assert.Equal(identity, me);

    }

    [Fact]
    public async Task Signing_in_as_an_identity_needs_the_secret_its_creation_answered_with()
    {
        // Two identities are needed so that one wrong secret tried below is a real one that
        // belongs to somebody else.
        var created = await Api.OkAsync<CreatedSocialIdentity>(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest("Bo"));
        var other = await Api.OkAsync<CreatedSocialIdentity>(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest("Cy"));
        Assert.False(string.IsNullOrEmpty(created.SignInSecret));
        Assert.NotEqual(created.SignInSecret, other.SignInSecret);

        // Listed identities never show their secret.
        var listed = await Api.OkAsync<System.Text.Json.JsonElement>(HttpMethod.Get, SocialRoutes.Identities);
        // Searches the raw JSON rather than a typed list, because deserializing into a type would
        // drop a secret sent under an unexpected property name.
        Assert.DoesNotContain(created.SignInSecret, listed.ToString());

        // Covers a missing secret, an empty one, another identity's, and the right one with a
        // character added, which a prefix comparison would let through.
        foreach (var wrong in new string?[] { null, "", other.SignInSecret, created.SignInSecret + "x" })
        {
            var refused = await Api.FailAsync(HttpMethod.Post, SocialRoutes.IdentityTokenOf(created.Id), new IdentityTokenRequest(wrong));
            Assert.Equal((System.Net.HttpStatusCode.Unauthorized, ErrorCodes.InvalidIdentitySecret), (refused.Status, refused.Code));
        }

        var first = await Api.OkAsync<SocialTokenResult>(HttpMethod.Post, SocialRoutes.IdentityTokenOf(created.Id), new IdentityTokenRequest(created.SignInSecret));
        var again = await Api.OkAsync<SocialTokenResult>(HttpMethod.Post, SocialRoutes.IdentityTokenOf(created.Id), new IdentityTokenRequest(created.SignInSecret));
        // The secret can be used again, and each use gives a new token for the same identity.
        Assert.NotEqual(first.AccessToken, again.AccessToken);
        Assert.Equal(created.Id, again.UserId);
    }

    /// <summary>
    /// In order: empty, blanks, a control character inside a name, characters that are all
    /// invisible, and a name of 50 characters. The fourth is not empty and not ordinary white
    /// space, so a plain blank check could miss it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("name\u0007bell")]
    [InlineData("\u200B\u2060\uFEFF")]
    [InlineData("a-name-that-is-longer-than-forty-characters-in-all")]
    public async Task Bad_names_are_refused(string name)
    {
        var refused = await Api.FailAsync(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest(name));
        Assert.Equal(ErrorCodes.InvalidName, refused.Code);
    }

    [Theory]
    [InlineData(null, 200)]
    [InlineData(100, 100)]
    public async Task Picture_is_a_real_png_of_the_asked_size(int? size, int expected)
    {
        var (identity, _) = await Api.SocialIdentityAsync("Pic");
        // Without a size the identity's own PictureUrl is fetched, which also shows that the
        // advertised address works and that the default is 200 pixels.
        var url = size is null ? identity.PictureUrl : SocialRoutes.PictureOf(identity.Id) + "?size=" + size;
        using var res = await _host.Client.GetAsync(url);
        Assert.Equal("image/png", res.Content.Headers.ContentType?.MediaType);
        var png = await res.Content.ReadAsByteArrayAsync();

        // A PNG file begins with this fixed eight-byte signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // After the signature come the header chunk's length and type, four bytes each, so the
        // width is at 8 + 4 + 4 = 16 and the height at 20, both big-endian.
        Assert.Equal(expected, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(expected, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // the pixel data inflates to one filter byte plus RGBA per pixel on each row
        var idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        // The header chunk takes 4 + 4 + 13 + 4 = 25 bytes after the signature, so the next chunk
        // starts at 33 with its length, has its type at 37 and its data from 41. This expects the
        // pixel data to follow the header directly and to start in that chunk.
        Assert.Equal("IDAT"u8.ToArray(), png[37..41]);
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        await z.CopyToAsync(raw);
        // For size 100 each row has 1 + 400 bytes, which makes 100 * 401 = 40100; for size 200 it
        // is 200 * 801 = 160200.
        Assert.Equal(expected * (1 + expected * 4), raw.Length);
    }

    /// <summary>
    /// Too small, too large and not a number must all end in a 400, not in a clamped or default
    /// picture.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("9000")]
    [InlineData("big")]
    public async Task Picture_sizes_out_of_range_are_refused(string size)
    {
        var (identity, _) = await Api.SocialIdentityAsync("Pic");
        var refused = await Api.FailAsync(HttpMethod.Get, SocialRoutes.PictureOf(identity.Id) + "?size=" + size);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
    }

    [Fact]
    public async Task Invitable_friends_are_the_other_identities_that_do_not_play_yet()
    {
        var (_, myToken) = await Api.SocialIdentityAsync("Me");
        var (waiting, _) = await Api.SocialIdentityAsync("Waiting");
        var (_, playingToken) = await Api.SocialIdentityAsync("Playing");
        // Signing in creates the game account, and that is what takes this identity off the
        // invitable list.
        await Api.SocialAsync(playingToken);

        var invitable = await Api.OkAsync<SocialIdentityList>(HttpMethod.Get, SocialRoutes.InvitableFriends + "?limit=5000", null, myToken);
        // The whole list is compared, so the caller and the identity that plays must both be
        // absent.
        Assert.Equal([waiting.Id], invitable.Data.Select(i => i.Id));
        Assert.Equal(waiting.PictureUrl, invitable.Data[0].PictureUrl);
    }

    [Fact]
    public async Task App_request_reaches_its_one_recipient()
    {
        var (me, myToken) = await Api.SocialIdentityAsync("Me");
        var (friend, friendToken) = await Api.SocialIdentityAsync("Friend");

        // The request names just the recipient; the sender is worked out from the token, as the
        // next assert checks.
        var sent = await Api.OkAsync<AppRequestInfo>(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest(friend.Id, "Come play this great game!"), myToken);
        Assert.Equal((me.Id, friend.Id), (sent.From, sent.To));

        var inbox = await Api.OkAsync<AppRequestList>(HttpMethod.Get, SocialRoutes.AppRequests, null, friendToken);
        Assert.Equal("Come play this great game!", Assert.Single(inbox.Data).Message);
        Assert.Empty((await Api.OkAsync<AppRequestList>(HttpMethod.Get, SocialRoutes.AppRequests, null, myToken)).Data);

        // Three refusals, each wrong in one way: an unknown recipient, an empty message, and a
        // request to oneself. The rest of each request is valid, so the code points to that one
        // cause.
        Assert.Equal(ErrorCodes.IdentityNotFound, (await Api.FailAsync(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest("snNOPE", "hi"), myToken)).Code);
        Assert.Equal(ErrorCodes.InvalidMessage, (await Api.FailAsync(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest(friend.Id, ""), myToken)).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Api.FailAsync(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest(me.Id, "hi"), myToken)).Code);
    }

    /// <summary>
    /// The flags are the expected cancelled, error and post id. A null outcome answers like Shared,
    /// with none of them set, and a post id comes back for Posted alone.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData(ShareOutcomes.Shared, false, false, false)]
    [InlineData(ShareOutcomes.Posted, false, false, true)]
    [InlineData(ShareOutcomes.Cancelled, true, false, false)]
    [InlineData(ShareOutcomes.Failed, false, true, false)]
    public async Task Share_answers_with_the_chosen_outcome(string? outcome, bool cancelled, bool error, bool postId)
    {
        var (_, token) = await Api.SocialIdentityAsync("Sharer");
        var result = await Api.OkAsync<ShareResult>(HttpMethod.Post, SocialRoutes.Share,
            new ShareRequest("https://play.google.com/store/apps/details?id=com.Quillfen.Bantavo", "I'm playing Tessaro!", "", outcome), token);
        Assert.Equal((cancelled, error, postId), (result.Cancelled, result.Error is not null, result.PostId is not null));
    }

    /// <summary>
    /// The first two rows have a bad link and no outcome; the third has a good link, so its refusal
    /// must come from the unknown outcome.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("not a link", null)]
    [InlineData("https://example.com", "maybe")]
    public async Task Share_refuses_bad_links_and_outcomes(string link, string? outcome)
    {
        var (_, token) = await Api.SocialIdentityAsync("Sharer");
        var refused = await Api.FailAsync(HttpMethod.Post, SocialRoutes.Share, new ShareRequest(link, "t", "", outcome), token);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
    }

    [Fact]
    public async Task Calls_of_the_signed_in_identity_need_a_live_token()
    {
        var (_, token) = await Api.SocialIdentityAsync("Short");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.FailAsync(HttpMethod.Get, SocialRoutes.Me, null, "nope")).Status);
        // One second past the lifetime is enough to end the token. Both the provider's own route
        // and the game's sign-in must then refuse it with the same code.
        _host.Clock.Advance(_host.Options.SocialTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(ErrorCodes.InvalidSocialToken, (await Api.FailAsync(HttpMethod.Get, SocialRoutes.Me, null, token)).Code);
        Assert.Equal(ErrorCodes.InvalidSocialToken, (await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithSocial, new SocialSignInRequest(TestApi.Title, token, true))).Code);
    }
}
