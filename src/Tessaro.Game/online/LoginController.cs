/*
 * Connects the sign-in forms to OnlineManager, which carries out the sign-ins. Start subscribes to
 * its Changed and Refused events, and the handlers for guest, e-mail, registration and social
 * sign-in pass the player's input on without waiting for a result. Refresh then swaps the forms
 * for the splash view while the manager is busy, and OnRefused brings back the form that a refusal
 * belongs to. Password recovery and identity creation answer through callbacks instead.
 * PlayOffline goes round the manager's sign-in and loads the menu with a local profile.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Online;

/// <summary>
/// The sign-in scene's screens: the ways in, the e-mail, registration and recovery forms and the social identity
/// picker. They hand the player's input to the <see cref="OnlineManager"/> and show what it answers: the loading
/// view while a sign-in runs, a refusal next to the field it concerns.
/// </summary>
public sealed class LoginController : GameBehaviour
{
    public const int MaxIdentityButtons = 5;

    public StartScriptController? start { get; set; }
    public ScreenObject? loginCanvas { get; set; }
    public ScreenObject? splashCanvas { get; set; }
    public Label? statusText { get; set; }
    public Label? splashText { get; set; }
    public InputField? guestName { get; set; }
    public Label? guestNameError { get; set; }
    public Toggle? remember { get; set; }
    public Button[] signInButtons { get; set; } = [];

    public ScreenObject? emailCanvas { get; set; }
    public InputField? loginEmail { get; set; }
    public InputField? loginPassword { get; set; }
    public Label? loginEmailError { get; set; }
    public Label? loginInvalidEmailorPassword { get; set; }

    public ScreenObject? registerCanvas { get; set; }
    public InputField? regiterEmail { get; set; }
    public InputField? registerPassword { get; set; }
    public InputField? registerNickname { get; set; }
    public Label? registerEmailError { get; set; }
    public Label? registerPasswordError { get; set; }
    public Label? registerNicknameError { get; set; }
    public Label? registerInvalidInput { get; set; }

    public ScreenObject? recoveryCanvas { get; set; }
    public InputField? resetPasswordEmail { get; set; }
    public Label? resetPasswordInformationText { get; set; }
    public Button? resetButton { get; set; }

    public ScreenObject? socialCanvas { get; set; }
    public Button[] identityButtons { get; set; } = [];
    public InputField? newIdentityName { get; set; }
    public Label? socialError { get; set; }
    public Button? createIdentityButton { get; set; }

    /// <summary>
    /// Looked up at each use; null means online play is off, so every handler that needs the
    /// manager tests for it first.
    /// </summary>
    private OnlineManager? Online => Engine.Services.TryGet<OnlineManager>();

    /// <summary>
    /// Built from the current properties at each call, so screens assigned later are included. The
    /// splash view is left out because ShowForm treats it by a rule of its own.
    /// </summary>
    private ScreenObject?[] Forms => [loginCanvas, emailCanvas, registerCanvas, recoveryCanvas, socialCanvas];

    protected override void Start()
    {
        var online = Online;
        if (guestName is not null) guestName.SetTextWithoutNotify(Engine.Preferences.GetString(OnlineManager.GuestNameKey));
        // Returning here leaves the events unsubscribed, but PlayOffline still works, since it
        // doesn't use the manager.
        if (online is null)
        {
            if (statusText is not null) statusText.Text = "Online play is off on this computer";
            return;
        }
        remember?.SetWithoutNotify(online.RememberMe);
        // Subscribed before ResumeStoredSignIn below, so a change or refusal raised during that
        // call is not missed.
        online.Refused += OnRefused;
        online.Changed += Refresh;
        // a stored way in signs in without a click; nothing usable stored shows the login screen
        if (Engine.Preferences.HasKey(LoggedTypes.Key) && !online.ResumeStoredSignIn()) ShowForm(loginCanvas);
        // Matches the buttons and splash view to the present Busy state without waiting for the
        // next Changed event.
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The events hold references to this controller, so without the removal the manager would
        // go on calling a destroyed screen.
        if (Online is not { } online) return;
        online.Refused -= OnRefused;
        online.Changed -= Refresh;
    }

    // ----- the ways in -----

    public void GuestSignIn()
    {
        if (Online is not { } online) return;
        if (guestNameError is not null) guestNameError.Text = "";
        // The name is not checked here; a refusal comes back through OnRefused as "guest" and
        // lands beside the name field.
        online.Login(guestName?.Text);
    }

    public void SetRemember(bool on)
    {
        if (Online is { } online) online.RememberMe = on;
        if (statusText is not null) statusText.Text = on ? "We will remember you here." : "You will be asked again next time.";
    }

    public void ShowEmailForm()
    {
        ClearErrors();
        ShowForm(emailCanvas);
        loginEmail?.Focus();
    }

    public void ShowRegisterForm()
    {
        ClearErrors();
        // Carries over the address typed in the sign-in form, but only into an empty field, so an
        // address already entered here is kept.
        if (regiterEmail is not null && loginEmail is not null && regiterEmail.Text.Length == 0) regiterEmail.SetTextWithoutNotify(loginEmail.Text);
        ShowForm(registerCanvas);
        regiterEmail?.Focus();
    }

    public void ShowRecoveryForm()
    {
        ClearErrors();
        if (resetPasswordEmail is not null && loginEmail is not null && resetPasswordEmail.Text.Length == 0) resetPasswordEmail.SetTextWithoutNotify(loginEmail.Text);
        ShowForm(recoveryCanvas);
        resetPasswordEmail?.Focus();
    }

    public void ShowSocialPicker()
    {
        ClearErrors();
        ShowForm(socialCanvas);
        FillIdentities();
    }

    public void BackToLogin()
    {
        ClearErrors();
        ShowForm(loginCanvas);
    }

    public void EmailSignIn()
    {
        if (Online is not { } online || loginEmail is null || loginPassword is null) return;
        ClearErrors();
        online.LoginWithEmailAccount(loginEmail.Text, loginPassword.Text);
    }

    public void Register()
    {
        if (Online is not { } online || regiterEmail is null || registerPassword is null || registerNickname is null) return;
        ClearErrors();
        online.RegisterNewAccountWithID(regiterEmail.Text, registerPassword.Text, registerNickname.Text);
    }

    public void SendRecoveryMail()
    {
        // The disabled button doubles as the mark of a request in progress: a second call is
        // ignored until the callback enables it again.
        if (Online is not { } online || resetPasswordEmail is null || resetButton is { Interactable: false }) return;
        if (resetPasswordInformationText is not null) resetPasswordInformationText.Text = "Sending…";
        if (resetButton is not null) resetButton.Interactable = false;
        // The first callback argument is ignored because success and failure are shown alike, by
        // the text that comes with them.
        online.resetPassword(resetPasswordEmail.Text, (_, text) =>
        {
            if (resetButton is not null) resetButton.Interactable = true;
            if (resetPasswordInformationText is not null) resetPasswordInformationText.Text = text;
        });
    }

    public void SocialSignIn(int index)
    {
        if (Online is not { } online) return;
        var all = online.Identities.All;
        if (index < 0 || index >= all.Count) return;
        // The index counts buttons, which FillIdentities fills from the end of the list: with
        // three identities, button 0 means all[2] and button 2 means all[0]. Change both places
        // together.
        online.LoginWithSocial(all[all.Count - 1 - index].Id);
    }

    public void CreateIdentity()
    {
        if (Online is not { } online || newIdentityName is null || createIdentityButton is { Interactable: false }) return;
        var name = newIdentityName.Text.Trim();
        if (name.Length == 0)
        {
            if (socialError is not null) socialError.Text = "Type a name for the new identity";
            return;
        }
        if (createIdentityButton is not null) createIdentityButton.Interactable = false;
        if (socialError is not null) socialError.Text = "Creating…";
        online.CreateSocialIdentity(name, created =>
        {
            if (createIdentityButton is not null) createIdentityButton.Interactable = true;
            if (socialError is not null) socialError.Text = "";
            newIdentityName.SetTextWithoutNotify("");
            FillIdentities();
            // Signs in by id, so the result doesn't depend on where the new identity stands in the
            // list.
            online.LoginWithSocial(created.Id);
        }, e =>
        {
            // The typed name stays in the field after a failure, ready for another try; only
            // success clears it.
            if (createIdentityButton is not null) createIdentityButton.Interactable = true;
            if (socialError is not null) socialError.Text = e.Message;
        });
    }

    /// <summary>Play against the computer with the profile kept on this computer.</summary>
    public void PlayOffline()
    {
        // A missing, blank or invalid name becomes "Guest" without an error. The name counts only
        // for a profile that has none stored, because LocalProfile.Use prefers the stored one.
        var name = guestName?.Text.Trim() is { Length: > 0 } typed && PlayerNameRule.IsValid(typed) ? typed : "Guest";
        LocalProfile.Use(Engine, name);
        // Both flags are set before the scene load, so the menu finds them in place when it
        // starts.
        GameManager.offlineMode = true;
        GameManager.roomOwner = true;
        if (Engine.Scenes.IsRegistered(OnlineManager.MenuScene)) Engine.Scenes.Load(OnlineManager.MenuScene);
    }

    // ----- answers -----

    private void Refresh()
    {
        var online = Online;
        var busy = online?.Busy == true;
        foreach (var b in signInButtons) b.Interactable = !busy;
        // The end of a sign-in only enables the buttons again; bringing a form back after a
        // refusal is left to OnRefused.
        if (busy)
        {
            // the loading view shows while a sign-in runs
            ShowForm(null);
            splashCanvas?.SetActive(true);
            if (splashText is not null) splashText.Text = "Signing in…";
        }
    }

    /// <summary>
    /// Takes the kind of sign-in and its error; a kind not listed here only hides the splash view.
    /// </summary>
    private void OnRefused(string what, BackendError e)
    {
        splashCanvas?.SetActive(false);
        switch (what)
        {
            case "guest":
                ShowForm(loginCanvas);
                if (guestNameError is not null) guestNameError.Text = e.Message;
                break;
            case "email":
                ShowForm(emailCanvas);
                // An invalid address is reported at the e-mail field and other errors at the
                // general line, except "no_credentials", which opens the form without a message.
                if (e.Code == ErrorCodes.InvalidEmail) Set(loginEmailError, e.Message);
                else if (e.Code == "no_credentials") { }
                else Set(loginInvalidEmailorPassword, e.Message);
                break;
            case "register":
                ShowForm(registerCanvas);
                // The error code picks the label: EmailInUse goes to the e-mail field, for
                // example, and an unlisted code to the general line.
                var field = e.Code switch
                {
                    ErrorCodes.InvalidEmail or ErrorCodes.EmailInUse => registerEmailError,
                    ErrorCodes.InvalidPassword => registerPasswordError,
                    ErrorCodes.InvalidName => registerNicknameError,
                    _ => registerInvalidInput,
                };
                Set(field, e.Message);
                break;
            case "social":
                ShowForm(socialCanvas);
                // The picker can open here without ShowSocialPicker having run, so its buttons are
                // filled now.
                FillIdentities();
                Set(socialError, e.Message);
                break;
        }
    }

    private void FillIdentities()
    {
        var all = Online?.Identities.All ?? [];
        for (var i = 0; i < identityButtons.Length; i++)
        {
            var b = identityButtons[i];
            // newest first
            var shown = i < all.Count;
            // Surplus buttons are hidden, and identities beyond the last button don't appear: with
            // five buttons and seven identities, all[6] down to all[2] are shown.
            b.Object.SetActive(shown);
            if (shown && b.Object.GetComponentInChildren<Label>() is { } label) label.Text = all[all.Count - 1 - i].Name;
        }
    }

    private void ShowForm(ScreenObject? form)
    {
        // Null hides all the forms but leaves the splash view alone, which Refresh relies on when
        // a sign-in starts.
        if (form is not null) splashCanvas?.SetActive(false);
        foreach (var f in Forms) f?.SetActive(f == form);
    }

    private void ClearErrors()
    {
        foreach (var l in new[] { guestNameError, loginEmailError, loginInvalidEmailorPassword, registerEmailError, registerPasswordError, registerNicknameError, registerInvalidInput, socialError })
            Set(l, "");
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
