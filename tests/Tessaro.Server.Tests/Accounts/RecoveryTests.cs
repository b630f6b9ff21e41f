/*
 * Runs the password recovery flow against a real server over HTTP, from asking for the mail to
 * signing in with the new password. The tests share one path: MailRecoveryAsync asks for a mail
 * and takes the link out of the file the server leaves in its outbox folder, SubmitAsync posts
 * that link's token with a password, and email sign-ins then show which password counts. xUnit
 * makes a new instance for each test and InitializeAsync starts a server for it, so outbox,
 * accounts and clock start fresh.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed partial class RecoveryTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    /// <summary>
    /// The token part admits % because the link carries the token URL-escaped; SubmitAsync undoes
    /// that.
    /// </summary>
    [GeneratedRegex(@"http://\S+/reset-password\?token=[A-Za-z0-9_%\-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Returns the full link from the newly written mail. It compares the outbox before and after
    /// the call, so a request that writes no mail, or two, fails here and not later with a stale
    /// link.
    /// </summary>
    private async Task<string> MailRecoveryAsync(string email)
    {
        var before = Outbox().Length;
        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, email));
        var mails = Outbox();
        Assert.Equal(before + 1, mails.Length);
        // The newest file is the one just written; files with equal creation times are ordered by
        // path so the pick stays deterministic.
        var mail = await File.ReadAllTextAsync(mails.OrderBy(File.GetCreationTimeUtc).ThenBy(f => f).Last());
        Assert.Contains("To: " + email, mail);
        var link = LinkPattern().Match(mail);
        Assert.True(link.Success, "the mail carries a reset link: " + mail);
        return link.Value;
    }

    /// <summary>
    /// The folder may not exist before the first mail, which counts as an empty outbox.
    /// </summary>
    private string[] Outbox()
    {
        var dir = Path.Combine(_host.DataDir, "outbox");
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.eml") : [];
    }

    /// <summary>
    /// Leaving out confirm repeats the password, so only a test of the mismatch has to pass it.
    /// </summary>
    private async Task<HttpResponseMessage> SubmitAsync(string link, string password, string? confirm = null)
    {
        // Skips the 6 characters of "token=" and unescapes the rest, because FormUrlEncodedContent
        // escapes it again. Without this a %2D would arrive as %252D.
        var token = Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
        return await _host.Client.PostAsync(AccountRoutes.ResetPasswordPage, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = password, ["confirm"] = confirm ?? password,
        }));
    }

    [Fact]
    public async Task Mailed_link_sets_a_new_password_once_and_the_old_one_stops_working()
    {
        var reg = await Api.RegisterAsync("lena@example.com", "old-pass");
        var link = await MailRecoveryAsync("lena@example.com");

        // Opening the page must not spend the link: the submission that follows uses the same one.
        using (var page = await _host.Client.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("<form", await page.Content.ReadAsStringAsync());
        }
        using (var done = await SubmitAsync(link, "new-pass"))
        {
            Assert.Equal(HttpStatusCode.OK, done.StatusCode);
            Assert.Contains("password has been changed", await done.Content.ReadAsStringAsync());
        }

        Assert.Equal(reg.PlayerId, (await Api.EmailAsync("lena@example.com", "new-pass")).PlayerId);
        await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "lena@example.com", "old-pass"));
        // the session from before the reset is over too
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.FailAsync(HttpMethod.Get, AccountRoutes.UserDataOf(reg.PlayerId), null, reg.SessionTicket)).Status);

        // The second use must be refused and also change nothing, hence the failed sign-in with
        // the password it tried to set.
        using var reuse = await SubmitAsync(link, "third-pass");
        Assert.Equal(HttpStatusCode.BadRequest, reuse.StatusCode);
        await Api.FailAsync(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(TestApi.Title, "lena@example.com", "third-pass"));
    }

    [Fact]
    public async Task Expired_link_is_refused_and_the_password_stays()
    {
        await Api.RegisterAsync("max@example.com", "old-pass");
        var link = await MailRecoveryAsync("max@example.com");
        // The server reads this clock, so the link ages one second past its lifetime without any
        // waiting.
        _host.Clock.Advance(_host.Options.RecoveryLinkLifetime + TimeSpan.FromSeconds(1));

        using (var page = await _host.Client.GetAsync(link)) Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        using (var submit = await SubmitAsync(link, "new-pass")) Assert.Equal(HttpStatusCode.BadRequest, submit.StatusCode);
        await Api.EmailAsync("max@example.com", "old-pass");
    }

    /// <summary>
    /// The first pair matches, so the refusal is about the password itself. The second differs only
    /// in its last character, so it is about the confirmation.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("new-pass", "new-pas5")]
    public async Task A_refused_new_password_keeps_the_link_usable(string password, string confirm)
    {
        await Api.RegisterAsync("ida@example.com", "old-pass");
        var link = await MailRecoveryAsync("ida@example.com");

        using (var bad = await SubmitAsync(link, password, confirm)) Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        await Api.EmailAsync("ida@example.com", "old-pass");
        // The same link again: a refused attempt must not have used it up.
        using (var good = await SubmitAsync(link, "fine-pass")) Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        await Api.EmailAsync("ida@example.com", "fine-pass");
    }

    [Fact]
    public async Task Recovery_for_an_unknown_address_fails_and_mails_nothing()
    {
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, "ghost@example.com"));
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.AccountNotFound), (refused.Status, refused.Code));
        // Holds whether the outbox folder is empty or was never made.
        Assert.Empty(Outbox());
    }

    [Fact]
    public async Task Forged_token_shows_the_expired_page()
    {
        // No mail was ever sent here, so the token matches nothing the server issued.
        using var page = await _host.Client.GetAsync(AccountRoutes.ResetPasswordPage + "?token=forged");
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains("not valid", await page.Content.ReadAsStringAsync());
    }
}
