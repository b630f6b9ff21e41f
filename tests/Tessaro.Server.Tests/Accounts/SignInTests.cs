/*
 * Tests the ways into an account: by device, by email and password, and by social identity, along
 * with linking an identity and signing out. Each test gets its own server from InitializeAsync and
 * talks to it over HTTP through TestApi, where OkAsync and FailAsync already assert success or
 * failure. Whether an account was created, found or left alone is read from NewlyCreated and by
 * comparing player ids across several sign-ins, so the order of calls within a test matters.
 */
using System.Net;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed class SignInTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    [Fact]
    public async Task Device_sign_in_creates_once_then_returns_the_same_player()
    {
        // The first two calls use the same device id and the third a different one, so the player
        // ids must match for the first pair and differ for the third.
        var first = await Api.DeviceAsync("3f1c0e7a-2b4d-4c6e-8f90-a1b2c3d4e5f6");
        var again = await Api.DeviceAsync("3f1c0e7a-2b4d-4c6e-8f90-a1b2c3d4e5f6");
        var other = await Api.DeviceAsync("another-device");

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        // Signing in again issues a new ticket for the same player instead of handing back the
        // earlier one.
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.True(first.TicketExpiresAt > DateTimeOffset.UtcNow);
    }

    [Fact]
    public async Task Device_sign_in_without_create_refuses_an_unknown_device_and_title_keeps_accounts_apart()
    {
        // The final false is the create flag: an unknown device then gets a not-found answer
        // instead of a new account.
        var missing = await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(TestApi.Title, "nobody", false));
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.AccountNotFound), (missing.Status, missing.Code));

        var a = await Api.DeviceAsync("shared-device");
        // Same device id under title "9999" instead of TestApi.Title. The differing player ids
        // show that an account is found by title and device together.
        var b = await Api.OkAsync<SignInResult>(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest("9999", "shared-device", true));
        Assert.NotEqual(a.PlayerId, b.PlayerId);
    }

    [Fact]
    public async Task Registered_account_signs_in_with_its_password_only()
    {
        var reg = await Api.RegisterAsync("anna.k@example.com", "secret1");
        Assert.True(reg.NewlyCreated);

        var signIn = await Api.EmailAsync("anna.k@example.com", "secret1");
        Assert.Equal(reg.PlayerId, signIn.PlayerId);
        Assert.False(signIn.NewlyCreated);

        // Both refusals are kept as whole tuples of status, code and message, so the comparison at
        // the end covers the wording too and the answer does not reveal which addresses are
        // registered.
        var wrong = await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "anna.k@example.com", "secret2"));
        var unknown = await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "bob@example.com", "secret1"));
        Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.InvalidCredentials), (wrong.Status, wrong.Code));
        // an unknown address answers exactly like a wrong password
        Assert.Equal(wrong, unknown);
    }

    [Fact]
    public async Task Registering_an_address_in_use_is_refused_with_the_message_the_form_shows()
    {
        await Api.RegisterAsync("taken@example.com", "secret1");
        // Uses a different password on purpose: had the refused call overwritten the account, the
        // sign-in with "secret1" at the end would fail.
        var again = await Api.FailAsync(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(TestApi.Title, "taken@example.com", "other-pass"));

        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal(ErrorCodes.EmailInUse, again.Code);
        Assert.Equal("Email address already in use", again.Message);
        // the first password still works
        await Api.EmailAsync("taken@example.com", "secret1");
    }

    [Fact]
    public async Task The_domain_of_an_address_is_not_case_sensitive()
    {
        var reg = await Api.RegisterAsync("cara@example.com", "secret1");
        // The capital is in the domain, after the @. The same letter case rule must hold when
        // checking for duplicates, or the registration below would create a second account for one
        // mailbox.
        Assert.Equal(reg.PlayerId, (await Api.EmailAsync("cara@eXample.com", "secret1")).PlayerId);
        var again = await Api.FailAsync(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(TestApi.Title, "cara@exAMPLE.com", "secret1"));
        Assert.Equal(ErrorCodes.EmailInUse, again.Code);
    }

    [Theory]
    [InlineData("Anna@example.com", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("anna@example", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("an..na@example.com", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("anna@example.com\n", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("\"an\u0000na\"@example.com", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("\"a\rBcc: all@example.com\"@example.com", "secret1", ErrorCodes.InvalidEmail)]
    [InlineData("anna@example.com", "12345", ErrorCodes.InvalidPassword)]
    [InlineData("anna@example.com", null, ErrorCodes.InvalidPassword)]
    [InlineData(null, "secret1", ErrorCodes.InvalidEmail)]
    public async Task Registration_with_bad_input_is_refused_and_creates_nothing(string? email, string? password, string code)
    {
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(TestApi.Title, email, password));
        Assert.Equal((HttpStatusCode.BadRequest, code), (refused.Status, refused.Code));
        // Signing in with the same input must fail as well, which shows that the refused
        // registration left no usable account. Rows with a null have no complete credentials to
        // try.
        if (email is not null && password is not null)
            await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, email, password));
    }

    [Fact]
    public async Task Social_sign_in_creates_once_and_reports_the_identity()
    {
        var (identity, token) = await Api.SocialIdentityAsync("Joann");

        // The token is good, but no account belongs to it yet. As the next sign-in reports
        // NewlyCreated, this refused one cannot have created an account.
        var notYet = await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithSocial, new SocialSignInRequest(TestApi.Title, token, false));
        Assert.Equal(ErrorCodes.AccountNotFound, notYet.Code);

        var first = await Api.SocialAsync(token);
        var again = await Api.SocialAsync(token);
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(identity.Id, first.SocialId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task Social_sign_in_with_a_token_the_provider_did_not_issue_is_refused(string token)
    {
        // Create is true, so the refusal has to come from the token and not from a missing
        // account.
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithSocial, new SocialSignInRequest(TestApi.Title, token, true));
        Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.InvalidSocialToken), (refused.Status, refused.Code));
    }

    [Fact]
    public async Task Linking_needs_force_to_take_an_identity_from_another_account()
    {
        var (identity, token) = await Api.SocialIdentityAsync("Mia");
        // Sets up the conflict: the identity already belongs to the holder's account, and the
        // guest has an account of its own made by device.
        var holder = await Api.SocialAsync(token);
        var guest = await Api.DeviceAsync("relink-device");

        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.LinkSocial, new LinkSocialRequest(token, false), guest.SessionTicket);
        Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.SocialLinkedElsewhere), (refused.Status, refused.Code));
        // The refused link must leave the identity with its holder.
        Assert.Equal(holder.PlayerId, (await Api.SocialAsync(token)).PlayerId);

        var linked = await Api.OkAsync<LinkSocialResult>(HttpMethod.Post, AccountRoutes.LinkSocial, new LinkSocialRequest(token, true), guest.SessionTicket);
        Assert.Equal(identity.Id, linked.SocialId);
        // With create false, a link that had merely detached the identity would fail here instead
        // of quietly producing a third account.
        var afterLink = await Api.SocialAsync(token, create: false);
        Assert.Equal(guest.PlayerId, afterLink.PlayerId);
        Assert.False(afterLink.NewlyCreated);
        // the guest's device still signs in to the same, now linked, account
        Assert.Equal(identity.Id, (await Api.DeviceAsync("relink-device")).SocialId);
    }

    [Fact]
    public async Task Sign_out_ends_the_ticket()
    {
        var p = await Api.NewPlayerAsync();
        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, p.SessionTicket);
        // Reads the player's own data, which the ticket gave access to before, so the 401 can only
        // come from the ended session.
        var after = await Api.FailAsync(HttpMethod.Get, AccountRoutes.UserDataOf(p.PlayerId), null, p.SessionTicket);
        Assert.Equal(HttpStatusCode.Unauthorized, after.Status);
    }
}
