/*
 * Covers guest, e-mail, social and server-less starts by clicking through the client's scenes,
 * then checks both what the screens show and what is left in preferences, credentials and profile
 * data. Each test builds a client over a named folder below its own root; building another over
 * the same name plays the next start, because the folder carries the stored way in. A click or
 * call often only begins a request, so Pump steps frames until the result shows, and the asserts
 * that depend on it come after. The tests share the fixture's server, where accounts outlive a
 * single test, so e-mail addresses have to be new. Dispose then removes the root folder.
 */
using System.Text.RegularExpressions;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Protocol.Accounts;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Every way in, from a fresh data folder to the menu, through the real sign-in screens and a real server.</summary>
public sealed partial class SignInTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own root and short
    /// folder names cannot meet between tests.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-signin-" + Guid.NewGuid().ToString("N"));

    private string Folder(string name) => Path.Combine(_root, name);

    /// <summary>
    /// The same folder name means the same computer started again; a different name means another
    /// computer with nothing stored. The address is wrapped in a completed task because the client
    /// takes its server as a task.
    /// </summary>
    private SignInClient Client(string folder) => new(Folder(folder), Task.FromResult<Uri?>(server.Address));

    /// <summary>
    /// Gives "p", twelve lower-case hex digits and the domain, so two tests do not register the
    /// same address on the shared server.
    /// </summary>
    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";

    /// <summary>
    /// Two starts over one folder: the first chooses guest by a click, the second has to reach the
    /// same account from what the folder kept.
    /// </summary>
    [Fact]
    public async Task A_guest_reaches_the_menu_with_a_new_profile_and_the_next_start_signs_in_without_a_click()
    {
        // Declared outside the first block so that it outlives the first client and can be
        // compared with the second start's id.
        string id;
        await using (var c = Client("guest"))
        {
            Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
            c.Click("GuestButton");
            Assert.True(c.InMenu(), c.Why);
            id = c.Online.BackendId!;
            Assert.Equal(StaticStrings.initCoinsCountGuest, c.Gm.myPlayerData.GetCoins());
            // The pattern takes exactly six digits from 0 to 8, so a 9 in the generated name fails
            // here.
            Assert.Matches("^Guest[0-8]{6}$", c.Gm.nameMy);
            Assert.Equal(c.Gm.nameMy, c.Text("PlayerName"));
            // The label groups thousands with a space, so this checks the formatting as well as
            // the amount already compared as a number.
            Assert.Equal("25 000", c.Text("CoinsText"));
            // The way in is recorded twice, in the local preferences and in the profile data, and
            // the two must agree.
            Assert.Equal(LoggedTypes.Guest, c.Engine.Preferences.GetString(LoggedTypes.Key));
            Assert.Equal(LoggedTypes.Guest, c.Gm.myPlayerData.data![LoggedTypes.Key]);
            Assert.Equal("0", c.Gm.myPlayerData.data![MyPlayerData.AvatarIndexKey]);
            // An exact count: a key added to or dropped from a fresh guest's profile changes this
            // total of 12 and must be matched here.
            Assert.Equal(10 + 2, c.Gm.myPlayerData.data!.Count);
        }
        await using (var again = Client("guest"))
        {
            // Read before any Pump, after only the one frame the constructor runs, so a stored
            // guest starts on the splash and not on the login form.
            Assert.True(again.Object("SplashCanvas").ActiveInHierarchy);
            Assert.True(again.InMenu(), again.Why);
            Assert.Equal(id, again.Online.BackendId);
        }
    }

    /// <summary>
    /// Each submission breaks one field and leaves the others valid, so the refusal can be tied to
    /// that field; only then does a valid form go through.
    /// </summary>
    [Fact]
    public async Task Registration_through_the_form_reaches_the_menu_and_the_credentials_are_remembered_encrypted()
    {
        var email = NewEmail();
        await using (var c = Client("register"))
        {
            Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
            c.Click("EmailButton");
            c.Click("CreateAccountButton");
            // refusals stay on the form, next to the field
            c.Type("RegisterEmailInput", "Anna@example.com");
            c.Type("RegisterPasswordInput", "secret1");
            c.Type("RegisterNicknameInput", "Anna");
            c.Click("RegisterButton");
            // One frame is enough for these refusals, with no Pump for a server's answer, unlike
            // the taken address further down.
            c.Host.Step();
            Assert.StartsWith("Invalid input specified", c.Text("RegisterEmailError"));
            c.Type("RegisterEmailInput", email);
            c.Type("RegisterPasswordInput", "short");
            c.Click("RegisterButton");
            c.Host.Step();
            // A new submission must also clear the earlier field's message, or the corrected
            // address would still look refused.
            Assert.Equal("", c.Text("RegisterEmailError"));
            Assert.StartsWith("Invalid input specified", c.Text("RegisterPasswordError"));
            c.Type("RegisterPasswordInput", "secret1");
            c.Type("RegisterNicknameInput", "An;na");
            // Type leaves the focus in the nickname field, so Enter there submits the form just as
            // the button does.
            c.Host.Press(Key.Enter);
            c.Host.Step();
            Assert.Contains("\";\"", c.Text("RegisterNicknameError"));
            // The refused attempts must not have made an account; null and empty both count as not
            // signed in.
            Assert.Equal("", c.Online.BackendId ?? "");

            c.Type("RegisterNicknameInput", "Anna");
            c.Host.Press(Key.Enter);
            Assert.True(c.InMenu(), c.Why);
            Assert.Equal("Anna", c.Text("PlayerName"));
            Assert.Equal(LoggedTypes.EmailAccount, c.Engine.Preferences.GetString(LoggedTypes.Key));
        }
        // the password is in the encrypted store, nowhere in clear
        foreach (var file in Directory.GetFiles(Folder("register")))
            if (!file.EndsWith(".log", StringComparison.Ordinal)) Assert.DoesNotContain("secret1", File.ReadAllText(file));

        // Nothing is clicked or typed here, so the sign-in can only come from the stored
        // credentials, and the nickname from the profile.
        await using (var again = Client("register"))
        {
            Assert.True(again.InMenu(), again.Why);
            Assert.Equal("Anna", again.Gm.nameMy);
        }
        // the address is taken now: the backend's refusal shows next to the e-mail field
        await using var other = Client("register-twice");
        // Clicking at once relies on the frame the constructor has run, in which the scene's
        // controllers start.
        other.Click("EmailButton");
        other.Click("CreateAccountButton");
        other.Type("RegisterEmailInput", email);
        other.Type("RegisterPasswordInput", "secret2");
        other.Type("RegisterNicknameInput", "Bob");
        other.Click("RegisterButton");
        // The address is well formed, so the form lets it through and the answer has to be waited
        // for.
        Assert.True(other.Pump(() => other.Text("RegisterEmailError").Length > 0), other.Why);
        Assert.Equal("Email address already in use", other.Text("RegisterEmailError"));
        // A refused registration is an answer, not a lost connection, so it must not be reported
        // through Lost.
        Assert.Empty(other.Lost);
    }

    /// <summary>
    /// Runs in four steps: register and leave the old password in the folder, ask for the mail from
    /// a second folder, change the password over plain HTTP, then reopen the first folder with its
    /// outdated password.
    /// </summary>
    [Fact]
    public async Task Recovery_mails_a_link_that_changes_the_password_and_the_refused_stored_password_brings_back_the_form()
    {
        var email = NewEmail();
        await using (var c = Client("recover"))
        {
            c.Click("EmailButton");
            c.Click("CreateAccountButton");
            c.Type("RegisterEmailInput", email);
            c.Type("RegisterPasswordInput", "oldpass1");
            c.Type("RegisterNicknameInput", "Cora");
            c.Click("RegisterButton");
            Assert.True(c.InMenu(), c.Why);
        }

        // another computer asks for the mail; an unknown address says so, and only that
        await using (var other = Client("recover-other"))
        {
            other.Click("EmailButton");
            other.Click("ForgotPasswordButton");
            // The prefix keeps the address well formed but makes it one that was not registered.
            other.Type("ResetEmailInput", "nobody" + email);
            other.Click("SendResetButton");
            // The label goes from empty through "Sending…" to the answer, so both earlier texts
            // have to be waited out.
            Assert.True(other.Pump(() => other.Text("ResetInfo") is not ("" or "Sending…")), other.Why);
            Assert.Equal("Account with specified email doesn't exist", other.Text("ResetInfo"));
            other.Type("ResetEmailInput", email);
            other.Click("SendResetButton");
            // Waits for the exact text: the label may still hold the previous refusal, which "not
            // empty and not sending" would accept at once.
            Assert.True(other.Pump(() => other.Text("ResetInfo") == "Email sent to your address. Check your inbox"), other.Text("ResetInfo"));
        }

        var link = await ReadResetLinkAsync(email);
        using (var http = new HttpClient())
        {
            // Skips the six characters of "token=" and decodes the rest, because the form content
            // encodes it again; a "%2F" left as it is would be sent as "%252F".
            var token = Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
            // Posted without any client, so the "recover" folder still stores the old password
            // when it is opened again.
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "newpass1", ["confirm"] = "newpass1" });
            var answer = await (await http.PostAsync(new Uri(server.Address, "/reset-password"), form)).Content.ReadAsStringAsync();
            Assert.Contains("Your password has been changed", answer);
        }

        await using (var again = Client("recover"))
        {
            // the stored password is refused now: it is forgotten and the form asks again
            Assert.True(again.Pump(() => again.Object("EmailCanvas").ActiveInHierarchy), again.Why);
            Assert.Equal("Your saved password no longer works. Sign in again.", again.Text("LoginError"));
            Assert.Null(again.Engine.Credentials.Get(OnlineManager.PasswordKey));
            // A refused password leads back to the form; the connection-lost dialog, which
            // announces another try, must stay hidden.
            Assert.False(again.Dialog.IsShown);
            again.Type("EmailInput", email);
            again.Type("PasswordInput", "newpass1");
            again.Host.Press(Key.Enter);
            Assert.True(again.InMenu(), again.Why);
            Assert.Equal("Cora", again.Gm.nameMy);
        }
    }

    [Fact]
    public async Task A_social_identity_made_in_the_picker_signs_in_and_is_used_again_at_the_next_start()
    {
        string id;
        await using (var c = Client("social"))
        {
            c.Click("SocialButton");
            // A fresh folder has kept no identity, so the picker's first slot is switched off.
            Assert.False(c.Object("Identity0").ActiveSelf);
            c.Type("NewIdentityInput", "Dora;Explorer");
            c.Click("CreateIdentityButton");
            Assert.True(c.InMenu(), c.Why);
            id = c.Online.BackendId!;
            // The picker drops the semicolon from "Dora;Explorer" and carries on, whereas the
            // registration form refuses a nickname that has one.
            Assert.Equal("DoraExplorer", c.Gm.nameMy);
            Assert.Equal(StaticStrings.initCoinsCountSocial, c.Gm.myPlayerData.GetCoins());
            // A social account stores "sn" as its avatar index where a guest stores "0".
            Assert.Equal("sn", c.Gm.myPlayerData.data![MyPlayerData.AvatarIndexKey]);
            Assert.NotNull(c.Gm.avatarMy);
            Assert.Equal(LoggedTypes.Social, c.Engine.Preferences.GetString(LoggedTypes.Key));
        }
        await using (var again = Client("social"))
        {
            Assert.True(again.InMenu(), again.Why);
            Assert.Equal(id, again.Online.BackendId);
        }
    }

    /// <summary>
    /// One guest tries two links: first an identity that already has an account, which must change
    /// nothing, then one of its own, which changes the stored way in and pays the bonus.
    /// </summary>
    [Fact]
    public async Task Linking_never_takes_an_identity_from_another_account_and_stores_the_social_way_in_only_once_linked()
    {
        await using var owner = Client("link-owner");
        owner.Click("SocialButton");
        owner.Type("NewIdentityInput", "Fay");
        owner.Click("CreateIdentityButton");
        Assert.True(owner.InMenu(), owner.Why);
        // Single also checks that the sign-in kept exactly one identity in the owner's folder.
        var held = owner.Online.Identities.All.Single();

        await using var guest = Client("link-guest");
        guest.Click("GuestButton");
        Assert.True(guest.InMenu(), guest.Why);
        // Puts the owner's identity into the guest's own list, so the link can be asked for by an
        // id that belongs to someone else.
        guest.Online.Identities.Keep(held);
        // A successful link answers null, so null cannot mean "no answer yet"; the text "none"
        // marks that state.
        string? answer = "none";
        guest.Online.LinkSocialAccount(held.Id, a => answer = a);
        Assert.True(guest.Pump(() => answer != "none"), guest.Why);
        Assert.Equal("This social account already belongs to another player. Sign in with it instead.", answer);
        // The stored way in must still be guest, or the next start would use an identity this
        // account does not have.
        Assert.Equal(LoggedTypes.Guest, guest.Engine.Preferences.GetString(LoggedTypes.Key));

        Tessaro.Protocol.Accounts.Social.CreatedSocialIdentity? own = null;
        // Creating an identity does not link it; the guest stays a guest until the separate call
        // below is answered.
        guest.Online.CreateSocialIdentity("Gus", made => own = made, e => Assert.Fail(e.Message));
        Assert.True(guest.Pump(() => own is not null), guest.Why);
        answer = "none";
        guest.Online.LinkSocialAccount(own!.Id, a => answer = a);
        Assert.True(guest.Pump(() => answer != "none"), guest.Why);
        Assert.Null(answer);
        Assert.Equal(LoggedTypes.Social, guest.Engine.Preferences.GetString(LoggedTypes.Key));
        Assert.Equal(StaticStrings.initCoinsCountGuest + StaticStrings.CoinsForLinkToSocial, guest.Gm.myPlayerData.GetCoins());

        // the first account still signs in with its identity
        await using var back = Client("link-owner");
        // Opens the owner's folder a second time while the first client is still running, and must
        // arrive at the same account.
        Assert.True(back.InMenu(), back.Why);
        Assert.Equal(owner.Online.BackendId, back.Online.BackendId);
    }

    /// <summary>
    /// Goes guest, e-mail, guest in one client. The e-mail credentials must be gone after the
    /// second switch, while the device id stays and leads back to the same guest.
    /// </summary>
    [Fact]
    public async Task Switching_account_forgets_the_e_mail_account_but_keeps_the_guest_with_its_coins()
    {
        await using var c = Client("switch");
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        var guest = c.Online.BackendId;
        var device = c.Engine.Preferences.GetString(OnlineManager.UniqueIdKey);
        // Makes the balance differ from a new guest's: 1000 below the starting coins at the end
        // shows the old account came back, not a fresh one.
        Spend(c, 1000);

        c.Click("SwitchAccountButton");
        // The scene is tested first because Object throws when the name is not found, and && keeps
        // it from looking before the login scene is active.
        Assert.True(c.Pump(() => c.Scene == OnlineManager.LoginScene && c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
        c.Click("EmailButton");
        c.Click("CreateAccountButton");
        c.Type("RegisterEmailInput", NewEmail());
        c.Type("RegisterPasswordInput", "secret1");
        c.Type("RegisterNicknameInput", "Eli");
        c.Click("RegisterButton");
        Assert.True(c.InMenu(), c.Why);
        Assert.NotEqual(guest, c.Online.BackendId);

        c.Click("SwitchAccountButton");
        Assert.True(c.Pump(() => c.Scene == OnlineManager.LoginScene && c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
        Assert.Null(c.Engine.Credentials.Get(OnlineManager.EmailKey));
        Assert.Null(c.Engine.Credentials.Get(OnlineManager.PasswordKey));
        Assert.Equal(device, c.Engine.Preferences.GetString(OnlineManager.UniqueIdKey));
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        Assert.Equal(guest, c.Online.BackendId);
        Assert.Equal(StaticStrings.initCoinsCountGuest - 1000, c.Gm.myPlayerData.GetCoins());
    }

    /// <summary>
    /// The second start reads the name and coins afresh, so a change that had only reached the
    /// first client's screen would fail here.
    /// </summary>
    [Fact]
    public async Task The_menu_renames_with_the_servers_rules_and_pays_the_rewarded_coins_through_the_backend()
    {
        await using (var c = Client("menu"))
            RenameAndTakeTheReward(c);

        // what the server keeps, read by the next start
        await using var again = Client("menu");
        Assert.True(again.InMenu(), again.Why);
        Assert.Equal("Ann", again.Gm.nameMy);
        Assert.Equal(StaticStrings.initCoinsCountGuest + StaticStrings.rewardForVideoAd, again.Gm.myPlayerData.GetCoins());
    }

    /// <summary>
    /// Takes a new client from guest sign-in through a refused rename and an accepted one to the
    /// reward. It can be synchronous because Pump blocks while it steps frames.
    /// </summary>
    private static void RenameAndTakeTheReward(SignInClient c)
    {
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        var before = c.Gm.nameMy;

        c.Click("RenameButton");
        c.Type("NewNameInput", "Ann;1");
        c.Click("SaveNameButton");
        Assert.True(c.Pump(() => c.Text("NameError") is not ("" or "Saving…")), c.Why);
        Assert.Equal("The name cannot contain \";\"", c.Text("NameError"));
        // The refused name must not reach the menu, not even for a moment before the server
        // answers.
        Assert.Equal(before, c.Text("PlayerName"));
        c.Type("NewNameInput", "Ann");
        c.Host.Press(Key.Enter);
        Assert.True(c.Pump(() => !c.Object("ChangeNameDialog").ActiveSelf), c.Why);
        c.Host.Step();
        Assert.Equal("Ann", c.Text("PlayerName"));

        c.Click("FreeCoinsButton");
        // Checked without a step in between: the click itself must disable the button, so a second
        // click cannot start another countdown.
        Assert.False(c.Object("FreeCoinsButton").GetComponent<Button>()!.Interactable);
        // Goes one second past the countdown so the end is surely crossed; the payment then still
        // needs the backend, hence the Pump to 25 000 + 500 = 25 500.
        c.Host.Advance(InitMenuCountdown + 1);
        Assert.True(c.Pump(() => c.Text("CoinsText") == "25 500"), c.Text("CoinsText"));
        Assert.True(c.Object("FreeCoinsButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public async Task The_background_time_out_drops_the_room_service_and_coming_back_reconnects_without_waiting()
    {
        await using var c = Client("paused");
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        var rooms = c.Engine.Services.Get<Tessaro.Game.Platform.Rooms.IRoomService>();
        // Shortened before the pause so that the time-out falls within the test; Pump goes on
        // stepping frames while the window counts as minimised.
        rooms.BackgroundTimeout = 0.2f;

        c.Pause(true);
        Assert.True(c.Pump(() => c.Dialog.IsShown), c.Why);
        // Only the connect step failed, which sets a dropped room service apart from a failed
        // sign-in.
        Assert.Equal(SignInStep.Connect, c.Online.FailedStep);
        // nothing is retried while the window is away
        var until = DateTime.UtcNow.AddSeconds(1.5);
        // The condition is the clock itself, so this just runs frames for 1.5 seconds; another
        // loss in that time would add a second entry to Lost.
        c.Pump(() => DateTime.UtcNow > until);
        Assert.Single(c.Lost);

        c.Pause(false);
        Assert.True(c.Pump(() => c.Online.Ready && !c.Dialog.IsShown), c.Why);
        Assert.Single(c.Lost);
    }

    [Fact]
    public async Task Play_against_the_computer_from_the_menu_uses_the_signed_in_profile_and_comes_back()
    {
        await using var c = Client("offline-menu");
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        // Moves the balance off the starting 25 000, so the 20 000 expected on both screens shows
        // they read the current profile.
        Spend(c, 5000);
        c.Click("PlayOfflineButton");
        Assert.True(c.Pump(() => c.Object(Tessaro.Game.Scenes.PlayScreensBuilder.ConfigurationName).ActiveInHierarchy), c.Why);
        // Looked up by path below the configuration screen, because the menu has a label called
        // CoinsText too.
        var coins = c.Object(Tessaro.Game.Scenes.PlayScreensBuilder.ConfigurationName).Find("CoinsFrame/CoinsText")!.GetComponent<Tessaro.Engine.Label>()!;
        // the spend is the server's answer away
        Assert.True(c.Pump(() => coins.Text == "20 000"), coins.Text);
        c.Click("TableBackButton");
        Assert.True(c.InMenu(), c.Why);
        Assert.False(c.Object(Tessaro.Game.Scenes.PlayScreensBuilder.ConfigurationName).ActiveInHierarchy);
        Assert.True(c.Pump(() => c.Text("CoinsText") == "20 000"), c.Text("CoinsText"));
    }

    /// <summary>Spends coins the way the game can: the stake of a match on this device (the server takes it).</summary>
    private static void Spend(SignInClient c, int coins)
    {
        // Returns only after the answer's values are mirrored into the profile, so GetCoins is
        // current afterwards. It also works without a server: the offline test spends 700 this
        // way.
        var done = false;
        c.Engine.Services.Get<Tessaro.Game.Platform.IEconomyService>().Stake(null, coins, 2, Tessaro.Protocol.Economy.MatchKinds.TwoPlayer, r =>
        {
            c.Gm.myPlayerData.Mirror(r.Values);
            done = true;
        }, e => Assert.Fail(e.Message));
        Assert.True(c.Pump(() => done), c.Why);
    }

    private const int InitMenuCountdown = Tessaro.Game.Menus.InitMenuScript.RewardCountdownSeconds;

    /// <summary>
    /// Three cases: no server address at all, an address that does not answer, and offline play
    /// over two starts of one folder.
    /// </summary>
    [Fact]
    public async Task Without_a_game_server_a_sign_in_shows_the_connection_lost_dialog_and_offline_play_keeps_its_profile()
    {
        await using (var c = new SignInClient(Folder("none"), Task.FromResult<Uri?>(null)))
        {
            c.Click("GuestButton");
            Assert.True(c.Pump(() => c.Dialog.IsShown), c.Why);
            Assert.Equal("The game server is not running", c.Dialog.Message);
            // Only the beginning is compared because the rest of the text changes with the time
            // left.
            Assert.StartsWith("Trying again in", c.Text("RetryText"));
            // Lost entries read "step: code message", so this one line checks the failed step, the
            // error code and the text together.
            Assert.Contains("SignIn: network_error The game server is not running", c.Lost);
        }
        // an address where nothing listens: the sign-in fails, and again after each growing delay
        await using (var c = new SignInClient(Folder("gone"), Task.FromResult<Uri?>(new Uri("http://127.0.0.1:9/"))))
        {
            c.Click("GuestButton");
            // Three losses are the first failure and at least two retries, all within 30 seconds.
            Assert.True(c.Pump(() => c.Lost.Count >= 3, 30), c.Why);
            Assert.True(c.Dialog.IsShown);
        }
        // play against the computer: the profile is kept on disk
        await using (var c = new SignInClient(Folder("offline"), Task.FromResult<Uri?>(null)))
        {
            c.Click("OfflineButton");
            c.Host.Step();
            Spend(c, 700);
        }
        // A second client on the same folder: the starting coins less 700 can only come from what
        // the first one wrote there.
        await using (var c = new SignInClient(Folder("offline"), Task.FromResult<Uri?>(null)))
        {
            c.Click("OfflineButton");
            c.Host.Step();
            Assert.Equal(StaticStrings.initCoinsCountGuest - 700, c.Gm.myPlayerData.GetCoins());
        }
    }

    /// <summary>
    /// The token part admits percent escapes, which the caller decodes, and ends at the first other
    /// character, such as a space.
    /// </summary>
    [GeneratedRegex(@"http://\S+/reset-password\?token=[A-Za-z0-9_%\-]+")]
    private static partial Regex ResetLink();

    /// <summary>
    /// Polls the server's outbox folder up to 200 times, 50 ms apart, so about ten seconds, then
    /// fails the test. The folder may not exist yet on the first rounds.
    /// </summary>
    private async Task<string> ReadResetLinkAsync(string email)
    {
        var outbox = Path.Combine(server.DataDir, "outbox");
        for (var i = 0; i < 200; i++)
        {
            if (Directory.Exists(outbox))
                foreach (var file in Directory.GetFiles(outbox, "*.eml"))
                {
                    var text = await File.ReadAllTextAsync(file);
                    // Including "To: " makes the address match from its start, so mail for
                    // "nobody" plus the same address would not be taken for it.
                    if (text.Contains("To: " + email, StringComparison.Ordinal)) return ResetLink().Match(text).Value;
                }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException("no recovery mail for " + email);
    }

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use or a root that was never created (also an
        // IOException) must not fail a finished test.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
