/*
 * Builds the sign-in screens as views on one canvas, all of them hidden at first, and connects
 * them to the two controllers that work them. Build makes the picture container and the canvas,
 * then the controllers, then one view after another; each builder method stores its inputs, error
 * labels and buttons on LoginController and attaches that controller's methods as listeners.
 * StartScriptController receives the splash, login and menu views together with the labels for
 * coin amounts. BuildLogin must run before the forms, because it creates the signInButtons array
 * that they extend. The small helpers at the end give all views the same look.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.Game.Scenes;

/// <summary>
/// The sign-in scene "LoginSplash": the picture container, the start-up chooser, the splash (loading) view,
/// the login screen, the e-mail, registration and recovery forms and the social identity picker, all driven
/// by the scene's <see cref="LoginController"/>.
/// </summary>
public static class LoginSplashScene
{
    /// <summary>
    /// A constant, because GameScenes.First is a constant defined from it.
    /// </summary>
    public const string Name = "LoginSplash";

    private static readonly Color Red = Color.Hex("#E84855");
    private static readonly Color Green = Color.Hex("#3BB273");
    private static readonly Color Yellow = Color.Hex("#F9C74F");
    private static readonly Color Blue = Color.Hex("#3A86FF");
    private static readonly Color Ink = Color.Hex("#2B2B3A");
    private static readonly Color Gold = Color.Hex("#FFD166");

    public static void Build(GameEngine engine)
    {
        // Needed before the login view is built, since its avatar row reads the pictures from this
        // container.
        var container = EnsureContainer(engine);

        var canvas = engine.CreateObject("Canvas").Stretch();
        var bg = canvas.AddComponent<Shape>();
        bg.Color = Color.Hex("#1F1846");
        bg.GradientBottom = Color.Hex("#7A2E8E");
        // The coloured spots are added before any view, so that they stay behind all of them.
        AddDecor(canvas);

        // The chooser lives on an object of its own beside the canvas, while LoginController sits
        // on the canvas. The link is set before the views are built, though the chooser's own
        // references are filled only at the end of Build.
        var start = engine.CreateObject("StartScript").AddComponent<StartScriptController>();
        var login = canvas.AddComponent<LoginController>();
        login.start = start;

        var splash = BuildSplash(canvas, login);
        // Comes before the e-mail, registration and social views: it assigns signInButtons afresh,
        // and they append to it. Run later, it would throw their buttons out of the array.
        var loginCanvas = BuildLogin(canvas, container, login, out var snButton, out var snCoins, out var guestCoins);
        BuildEmailForm(canvas, login);
        BuildRegisterForm(canvas, login);
        BuildRecoveryForm(canvas, login);
        BuildSocialPicker(canvas, login);
        var menu = BuildMenu(canvas);

        // The chooser gets its views only now, when all of them exist. Its go list holds the
        // splash and login views but not the menu.
        start.splashCanvas = splash;
        start.LoginCanvas = loginCanvas;
        start.menuCanvas = menu;
        start.go = [splash, loginCanvas];
        start.snButton = snButton;
        start.snLoginCoinText = snCoins;
        start.guestLoginCoinText = guestCoins;
    }

    /// <summary>The pictures container: made once, then kept across scenes.</summary>
    private static StaticGameVariablesController EnsureContainer(GameEngine engine)
    {
        // A container that is still alive is reused with the pictures it holds. A missing or
        // destroyed one is replaced and filled with copies of the library's lists, so that later
        // changes to it do not reach the library.
        if (StaticGameVariablesController.Find(engine) is { IsDestroyed: false } kept) return kept;
        var o = engine.CreateObject(StaticGameVariablesController.ContainerName);
        o.Size = Vector2.Zero;
        var c = o.AddComponent<StaticGameVariablesController>();
        c.avatars = [.. ArtLibrary.Shared.Avatars];
        c.emoji = [.. ArtLibrary.Shared.Emoji];
        return c;
    }

    // ----- screens -----

    private static ScreenObject BuildSplash(ScreenObject canvas, LoginController login)
    {
        var splash = canvas.CreateChild("SplashCanvas").Stretch();
        splash.SetActive(false);
        AddLogo(splash, -420);
        AddTitle(splash, -120);
        var spinner = splash.CreateChild("Spinner").PlaceCentered(0, 260, 150, 150);
        var ring = spinner.AddComponent<Shape>();
        ring.Kind = ShapeKind.Ring;
        ring.Thickness = 16;
        // Draws 0.3 of the ring, an arc of about 108 degrees; a full ring would show no movement
        // while it spins.
        ring.FillAmount = 0.3f;
        ring.Color = Color.White;
        spinner.AddComponent<Animator>().Play("spin");
        // Kept on the controller so that the message can change while the splash is showing.
        login.splashText = Text(splash, "SigningInText", "Signing in…", 0, 420, 900, 80, 48, Color.White.WithAlpha(0.85f));
        login.splashCanvas = splash;
        return splash;
    }

    private static ScreenObject BuildLogin(ScreenObject canvas, StaticGameVariablesController pictures, LoginController c,
        out ScreenObject snButton, out Label snCoins, out Label guestCoins)
    {
        var login = canvas.CreateChild("LoginCanvas").Stretch();
        // Hidden like the other views; which one appears is left to the controllers.
        login.SetActive(false);
        c.loginCanvas = login;
        AddLogo(login, -720);
        AddTitle(login, -470);
        Text(login, "Subtitle", "Ludo with friends, near and far", 0, -360, 960, 70, 46, Color.White.WithAlpha(0.8f));

        var card = Card(login, "Card", 200, 1000);

        var caption = Text(card, "NameCaption", "Your name", 0, -430, 820, 56, 40, Color.White.WithAlpha(0.85f));
        caption.HorizontalAlign = TextAlign.Start;
        var name = Input(card, "NameInput", -350, "Type a nickname", InputContent.Standard);
        // Replaces the limit that Input sets by default, which for a plain field is the password
        // length.
        name.CharacterLimit = Protocol.Accounts.PlayerNameRule.MaxLength;
        c.guestName = name;
        c.guestNameError = Error(card, "NameError", -275);

        var remember = card.CreateChild("RememberToggle").PlaceCentered(0, -205, 820, 84);
        var box = remember.CreateChild("Box").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 72));
        var boxShape = box.AddComponent<Shape>();
        boxShape.Kind = ShapeKind.RoundedRectangle;
        boxShape.CornerRadius = 18;
        boxShape.Color = Color.White.WithAlpha(0.92f);
        var check = box.CreateChild("Checkmark").PlaceCentered(0, 0, 44, 44);
        var checkShape = check.AddComponent<Shape>();
        checkShape.Kind = ShapeKind.RoundedRectangle;
        checkShape.CornerRadius = 10;
        checkShape.Color = Green;
        var rememberText = Text(remember, "Label", "Remember me on this computer", 50, 0, 720, 72, 40, Color.White);
        rememberText.HorizontalAlign = TextAlign.Start;
        // Sits on the row and not on the small box, so that the toggle's object takes in the label
        // as well.
        var toggle = remember.AddComponent<Toggle>();
        toggle.Checkmark = check;
        // Starts ticked without telling anyone. The listener is added only afterwards, so building
        // the scene does not call SetRemember.
        toggle.SetWithoutNotify(true);
        toggle.AddListener(c.SetRemember);
        c.remember = toggle;

        // PillButton returns the object and not its Button, because callers go on to change its
        // parts. The coin label of this button is passed out to Build, which gives it to the
        // chooser.
        var guest = PillButton(card, "GuestButton", "Play as guest", -70, Color.Hex("#55D98A"), Color.Hex("#2A9A57"), out guestCoins);
        var email = PillButton(card, "EmailButton", "Sign in with e-mail", 90, Color.Hex("#B57BFF"), Color.Hex("#7C3FD6"), out _);
        // This button shows no coin amount, so the pill is hidden and the label, normally shifted
        // left to make room for it, is centred and widened from 600 to 760. PillButton makes both
        // children every time, so the lookups succeed as long as those names stay.
        email.FindDescendant("Coins")!.SetActive(false);
        email.FindDescendant("Label")!.PlaceCentered(0, 0, 760, 100);
        snButton = PillButton(card, "SocialButton", "Sign in with Tessaro Social", 250, Color.Hex("#5C9BFF"), Color.Hex("#2E5FD6"), out snCoins);
        guest.GetComponent<Button>()!.AddListener(c.GuestSignIn);
        email.GetComponent<Button>()!.AddListener(c.ShowEmailForm);
        snButton.GetComponent<Button>()!.AddListener(c.ShowSocialPicker);
        // Enter in the name field does the same as the guest button; the submitted text is ignored
        // here because the controller holds the field itself.
        name.AddSubmitListener(_ => c.GuestSignIn());
        // Starts the collection of buttons that begin a sign-in. The forms add theirs, which makes
        // three here, one each for e-mail and registration, and one for every identity button. A
        // new way to sign in belongs in this array too.
        c.signInButtons = [guest.GetComponent<Button>()!, email.GetComponent<Button>()!, snButton.GetComponent<Button>()!];

        var status = Text(card, "StatusText", "Pick a way to play", 0, 375, 840, 90, 40, Color.Hex("#FFE38A"));
        status.Wrap = true;
        c.statusText = status;

        // The space below the card is shared out closely: the card ends at 700, the avatars span
        // 720 to 820, the offline button 825 to 895, and the footer begins at 890 with its text
        // box.
        AddAvatarRow(login, pictures, 770);
        Text(login, "Footer", "Tessaro for desktop", 0, 915, 900, 50, 30, Color.White.WithAlpha(0.45f));

        // Without a game server, play against the computer with the profile kept here.
        var offline = login.CreateChild("OfflineButton").PlaceCentered(0, 860, 520, 70);
        var offlineLabel = Text(offline, "Label", "Play offline against the computer", 0, 0, 520, 60, 34, Gold);
        offlineLabel.Bold = true;
        // This button is not part of signInButtons, so whatever the controller does to that group
        // leaves it alone.
        offline.AddComponent<Button>().AddListener(c.PlayOffline);
        return login;
    }

    private static void BuildEmailForm(ScreenObject canvas, LoginController c)
    {
        var form = Form(canvas, "EmailCanvas", "Sign in with e-mail", 1000, out var card);
        c.emailCanvas = form;
        Caption(card, "EmailCaption", "E-mail address", -400);
        c.loginEmail = Input(card, "EmailInput", -330, "you@example.com", InputContent.Email);
        c.loginEmailError = Error(card, "EmailError", -262);
        Caption(card, "PasswordCaption", "Password", -200);
        c.loginPassword = Input(card, "PasswordInput", -130, "Your password", InputContent.Password);
        c.loginInvalidEmailorPassword = Error(card, "LoginError", -55);
        // The two fields point at each other, so moving to the next field goes round and never
        // runs out of the form.
        c.loginEmail.Next = c.loginPassword;
        c.loginPassword.Next = c.loginEmail;
        // Enter in the address only moves on to the password; Enter in the password signs in, like
        // the button.
        c.loginEmail.AddSubmitListener(_ => c.loginPassword.Focus());
        c.loginPassword.AddSubmitListener(_ => c.EmailSignIn());
        var signIn = FormButton(card, "SignInButton", "Sign in", 70, Color.Hex("#B57BFF"), c.EmailSignIn);
        LinkButton(card, "ForgotPasswordButton", "Forgot your password?", 200, c.ShowRecoveryForm);
        LinkButton(card, "CreateAccountButton", "New here? Create an account", 290, c.ShowRegisterForm);
        LinkButton(card, "BackButton", "Back", 420, c.BackToLogin);
        // Builds a new array from the old one plus this button, so code that took the array
        // earlier would not see the addition.
        c.signInButtons = [.. c.signInButtons, signIn];
    }

    private static void BuildRegisterForm(ScreenObject canvas, LoginController c)
    {
        var form = Form(canvas, "RegisterCanvas", "Create an account", 1040, out var card);
        c.registerCanvas = form;
        Caption(card, "EmailCaption", "E-mail address", -430);
        c.regiterEmail = Input(card, "RegisterEmailInput", -360, "you@example.com", InputContent.Email);
        c.registerEmailError = Error(card, "RegisterEmailError", -292);
        Caption(card, "PasswordCaption", "Password (6 characters or more)", -240);
        c.registerPassword = Input(card, "RegisterPasswordInput", -170, "A new password", InputContent.Password);
        c.registerPasswordError = Error(card, "RegisterPasswordError", -102);
        Caption(card, "NicknameCaption", "Nickname", -50);
        c.registerNickname = Input(card, "RegisterNicknameInput", 20, "A name others will see", InputContent.Standard);
        c.registerNickname.CharacterLimit = Protocol.Accounts.PlayerNameRule.MaxLength;
        c.registerNicknameError = Error(card, "RegisterNicknameError", 88);
        c.registerInvalidInput = Error(card, "RegisterError", 150);
        // A ring of three: address, password, nickname and back to the address. The submit
        // listeners follow the same order but end at the nickname, where Enter registers.
        c.regiterEmail.Next = c.registerPassword;
        c.registerPassword.Next = c.registerNickname;
        c.registerNickname.Next = c.regiterEmail;
        c.regiterEmail.AddSubmitListener(_ => c.registerPassword.Focus());
        c.registerPassword.AddSubmitListener(_ => c.registerNickname.Focus());
        c.registerNickname.AddSubmitListener(_ => c.Register());
        var register = FormButton(card, "RegisterButton", "Create account", 270, Color.Hex("#55D98A"), c.Register);
        // Goes back to the e-mail form, from which this one is reached, and not to the first login
        // view.
        LinkButton(card, "BackButton", "Back", 420, c.ShowEmailForm);
        c.signInButtons = [.. c.signInButtons, register];
    }

    private static void BuildRecoveryForm(ScreenObject canvas, LoginController c)
    {
        var form = Form(canvas, "RecoveryCanvas", "Reset your password", 960, out var card);
        c.recoveryCanvas = form;
        var help = Text(card, "Help", "We send a link to your address. Open it while the game is running and choose a new password.", 0, -340, 820, 150, 38, Color.White.WithAlpha(0.85f));
        help.Wrap = true;
        Caption(card, "EmailCaption", "E-mail address", -200);
        c.resetPasswordEmail = Input(card, "ResetEmailInput", -130, "you@example.com", InputContent.Email);
        // Starts empty and wraps, in a box high enough for a message of more than one line.
        c.resetPasswordInformationText = Text(card, "ResetInfo", "", 0, -30, 820, 110, 38, Color.Hex("#FFE38A"));
        c.resetPasswordInformationText.Wrap = true;
        c.resetPasswordEmail.AddSubmitListener(_ => c.SendRecoveryMail());
        // Kept in a field of its own and left out of signInButtons, since sending the mail does
        // not sign anyone in.
        c.resetButton = FormButton(card, "SendResetButton", "Send the mail", 110, Color.Hex("#5C9BFF"), c.SendRecoveryMail);
        // There are two ways out: this one returns to the e-mail form, the one below to the first
        // login view.
        LinkButton(card, "BackButton", "Back to sign-in", 260, c.ShowEmailForm);
        LinkButton(card, "HomeButton", "Back", 380, c.BackToLogin);
    }

    private static void BuildSocialPicker(ScreenObject canvas, LoginController c)
    {
        var form = Form(canvas, "SocialCanvas", "Tessaro Social", 1160, out var card);
        c.socialCanvas = form;
        var help = Text(card, "Help", "Pick who you are, or make a new identity.", 0, -500, 820, 70, 38, Color.White.WithAlpha(0.85f));
        help.Wrap = true;
        var buttons = new List<Button>();
        // A fixed number of buttons is made in advance, without captions and hidden. The
        // controller gets them as identityButtons, to be given a name and shown for identities
        // that exist.
        for (var i = 0; i < LoginController.MaxIdentityButtons; i++)
        {
            // The copy is needed because all lambdas made in a for loop share its variable.
            // Without it every button would pass the value i has after the loop,
            // MaxIdentityButtons, instead of its own index.
            var index = i;
            // Buttons are 118 apart: the first is centred at -400, the second at -282. They are
            // reduced to a height of 104 just below, which leaves gaps of 14; at the pill's usual
            // 140 they would overlap. A sixth would be centred at 190, beyond the caption at 150,
            // so raising MaxIdentityButtons means a new layout.
            var o = PillButton(card, "Identity" + i, "", -400 + i * 118, Color.Hex("#5C9BFF"), Color.Hex("#2E5FD6"), out _);
            o.Size = new Vector2(820, 104);
            o.FindDescendant("Coins")!.SetActive(false);
            o.FindDescendant("Label")!.PlaceCentered(0, 0, 760, 90);
            var b = o.GetComponent<Button>()!;
            b.AddListener(() => c.SocialSignIn(index));
            o.SetActive(false);
            buttons.Add(b);
        }
        c.identityButtons = [.. buttons];
        Caption(card, "NewCaption", "A new identity", 150);
        c.newIdentityName = Input(card, "NewIdentityInput", 220, "Its name", InputContent.Standard);
        c.newIdentityName.CharacterLimit = Protocol.Accounts.AccountLimits.MaxSocialNameLength;
        c.newIdentityName.AddSubmitListener(_ => c.CreateIdentity());
        c.socialError = Error(card, "SocialError", 285);
        var create = FormButton(card, "CreateIdentityButton", "Create and sign in", 370, Color.Hex("#55D98A"), c.CreateIdentity);
        // Stored by itself; only the identity buttons join signInButtons below.
        c.createIdentityButton = create;
        LinkButton(card, "BackButton", "Back", 490, c.BackToLogin);
        c.signInButtons = [.. c.signInButtons, .. buttons];
    }

    // ----- form pieces -----

    private static ScreenObject Card(ScreenObject parent, string name, float y, float height)
    {
        // The height is the caller's choice and y is the centre, so children placed on the card
        // use offsets from its middle: a card of 1000 runs from -500 to 500.
        var card = parent.CreateChild(name).PlaceCentered(0, y, 940, height);
        var cardShape = card.AddComponent<Shape>();
        cardShape.Kind = ShapeKind.RoundedRectangle;
        cardShape.CornerRadius = 56;
        cardShape.Color = Color.White.WithAlpha(0.12f);
        cardShape.GradientBottom = Color.White.WithAlpha(0.05f);
        cardShape.OutlineColor = Color.White.WithAlpha(0.28f);
        cardShape.OutlineWidth = 3;
        return card;
    }

    private static ScreenObject Form(ScreenObject canvas, string name, string title, float height, out ScreenObject card)
    {
        var form = canvas.CreateChild(name).Stretch();
        form.SetActive(false);
        const float y = 150;
        // The upper edge of the card, from which title and heading are placed. For a height of
        // 1000 it is 150 - 500 = -350, which puts the heading at -440 and the title at -640.
        var top = y - height / 2;
        // The lower bound keeps the title from leaving the top of the screen. It takes effect only
        // for cards higher than 1360; the highest form now, at 1160, gives -720.
        AddTitle(form, Math.Max(-820, top - 290));
        var heading = Text(form, "Heading", title, 0, top - 90, 960, 90, 64, Color.White);
        heading.Bold = true;
        card = Card(form, "Card", y, height);
        return form;
    }

    private static void Caption(ScreenObject card, string name, string text, float y)
    {
        var l = Text(card, name, text, 0, y, 820, 56, 38, Color.White.WithAlpha(0.85f));
        l.HorizontalAlign = TextAlign.Start;
    }

    private static InputField Input(ScreenObject card, string name, float y, string placeholder, InputContent content)
    {
        var box = card.CreateChild(name).PlaceCentered(0, y, 820, 104);
        var shape = box.AddComponent<Shape>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 30;
        shape.Color = Color.White;
        shape.OutlineColor = Color.Hex("#C9C3E6");
        shape.OutlineWidth = 3;
        var input = box.AddComponent<InputField>();
        input.Placeholder = placeholder;
        input.Content = content;
        // Every field that is not an e-mail address gets the password limit, plain text included.
        // Callers that want another limit set it after this returns, as the nickname and identity
        // name fields do.
        input.CharacterLimit = content == InputContent.Email ? Protocol.Accounts.AccountLimits.MaxEmailLength : Protocol.Accounts.AccountLimits.MaxPasswordLength;
        return input;
    }

    private static Label Error(ScreenObject card, string name, float y)
    {
        // An error label starts empty and keeps its place, so a message can appear without moving
        // the fields around it. Long messages shrink to stay on the line.
        var l = Text(card, name, "", 0, y, 820, 56, 34, Color.Hex("#FF9AA2"));
        l.HorizontalAlign = TextAlign.Start;
        l.ShrinkToFit = true;
        return l;
    }

    private static Button FormButton(ScreenObject card, string name, string text, float y, Color color, Action onClick)
    {
        var o = card.CreateChild(name).PlaceCentered(0, y, 820, 124);
        var s = o.AddComponent<Shape>();
        s.Kind = ShapeKind.RoundedRectangle;
        // Half of the height of 124, which makes the ends of the button round. The two must change
        // together.
        s.CornerRadius = 62;
        s.Color = color;
        s.GradientBottom = color.Shade(-0.25f);
        s.OutlineColor = Color.White.WithAlpha(0.35f);
        s.OutlineWidth = 3;
        var label = Text(o, "Label", text, 0, 0, 760, 90, 46, Color.White);
        label.Bold = true;
        label.Shadow = Color.Black.WithAlpha(0.25f);
        // The Button component is returned, not the object, so that callers can put it straight
        // into signInButtons or a field of the controller.
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        o.AddComponent<Animator>();
        return b;
    }

    private static void LinkButton(ScreenObject card, string name, string text, float y, Action onClick)
    {
        var o = card.CreateChild(name).PlaceCentered(0, y, 700, 80);
        var label = Text(o, "Label", text, 0, 0, 700, 70, 38, Color.Hex("#FFE38A"));
        label.Bold = true;
        // The button sits on an object without a shape, so just the text is visible, while the
        // area to press is 700 by 80.
        o.AddComponent<Button>().AddListener(onClick);
    }

    private static ScreenObject BuildMenu(ScreenObject canvas)
    {
        // A view with a title and one line of text and no controls. It is given to the chooser as
        // menuCanvas and starts hidden.
        var menu = canvas.CreateChild("MenuCanvas").Stretch();
        menu.SetActive(false);
        AddTitle(menu, -300);
        Text(menu, "MenuText", "Main menu", 0, -100, 900, 80, 56, Color.White);
        return menu;
    }

    // ----- pieces -----

    private static void AddTitle(ScreenObject parent, float y)
    {
        var title = Text(parent, "Title", "Tessaro", 0, y, 1000, 200, 172, Color.White);
        title.Bold = true;
        title.Shadow = Color.Black.WithAlpha(0.35f);
    }

    /// <summary>A small Ludo board: four yards round a home square, and a pawn hopping on top.</summary>
    private static void AddLogo(ScreenObject parent, float y)
    {
        var logo = parent.CreateChild("Logo").PlaceCentered(0, y, 300, 300);
        // The plate pulses and the pawn, its child, bounces by its own animator, so the pawn takes
        // part in both movements.
        logo.AddComponent<Animator>().Play("pulse");
        var plate = logo.AddComponent<Shape>();
        plate.Kind = ShapeKind.RoundedRectangle;
        plate.CornerRadius = 54;
        plate.Color = Color.White;
        plate.GradientBottom = Color.Hex("#E6E1F5");
        Color[] yards = [Red, Green, Blue, Yellow];
        for (var i = 0; i < 4; i++)
        {
            // The lowest bit of i picks the column and i < 2 the upper row: 0 is red at the top
            // left, 1 green at the top right, 2 blue at the bottom left and 3 yellow at the bottom
            // right. With centres 140 apart and yards of 118, a white cross 22 wide remains
            // between them.
            var sx = i % 2 == 0 ? -1 : 1;
            var sy = i < 2 ? -1 : 1;
            var yard = logo.CreateChild($"Yard{i}").PlaceCentered(sx * 70, sy * 70, 118, 118);
            var s = yard.AddComponent<Shape>();
            s.Kind = ShapeKind.RoundedRectangle;
            s.CornerRadius = 30;
            s.Color = yards[i].Shade(0.1f);
            s.GradientBottom = yards[i].Shade(-0.12f);
            var hole = yard.CreateChild("Hole").PlaceCentered(0, 0, 52, 52);
            var h = hole.AddComponent<Shape>();
            h.Kind = ShapeKind.Ellipse;
            h.Color = Color.White.WithAlpha(0.9f);
        }
        // Made after the yards so that it stands in front of them. Body and head are children, so
        // they move together when the pawn bounces.
        var pawn = logo.CreateChild("Pawn").PlaceCentered(0, -20, 90, 130);
        pawn.AddComponent<Animator>().Play("bounce");
        var body = pawn.CreateChild("Body").PlaceCentered(0, 22, 84, 86);
        var bs = body.AddComponent<Shape>();
        bs.Kind = ShapeKind.Triangle;
        bs.Color = Ink.Shade(0.15f);
        bs.GradientBottom = Ink;
        var head = pawn.CreateChild("Head").PlaceCentered(0, -30, 58, 58);
        var hs = head.AddComponent<Shape>();
        hs.Kind = ShapeKind.Ellipse;
        hs.Color = Ink.Shade(0.2f);
        hs.OutlineColor = Color.White;
        hs.OutlineWidth = 5;
    }

    private static ScreenObject PillButton(ScreenObject parent, string name, string text, float y, Color top, Color bottom, out Label coins)
    {
        var o = parent.CreateChild(name).PlaceCentered(0, y, 820, 140);
        var s = o.AddComponent<Shape>();
        s.Kind = ShapeKind.RoundedRectangle;
        // Half of the height of 140, for fully round ends.
        s.CornerRadius = 70;
        s.Color = top;
        s.GradientBottom = bottom;
        s.OutlineColor = Color.White.WithAlpha(0.35f);
        s.OutlineWidth = 3;
        // No listener is attached here; each caller adds its own through the returned object.
        o.AddComponent<Button>();
        o.AddComponent<Animator>();
        // Moved 70 to the left so that the text leaves room for the coin pill at the right end.
        var label = Text(o, "Label", text, -70, 0, 600, 100, 46, Color.White);
        label.Bold = true;
        label.ShrinkToFit = true;
        label.Shadow = Color.Black.WithAlpha(0.25f);

        // Always made, with the amount passed out through coins. Callers without an amount hide it
        // by this name.
        var pill = o.CreateChild("Coins").Place(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(200, 84));
        var ps = pill.AddComponent<Shape>();
        ps.Kind = ShapeKind.RoundedRectangle;
        ps.CornerRadius = 42;
        ps.Color = Color.Black.WithAlpha(0.22f);
        var coin = pill.CreateChild("Coin").Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(60, 60));
        var cs = coin.AddComponent<Shape>();
        cs.Kind = ShapeKind.Ellipse;
        cs.Color = Gold;
        cs.GradientBottom = Color.Hex("#E09F1F");
        cs.OutlineColor = Color.Hex("#FFF1B8");
        cs.OutlineWidth = 4;
        coins = Text(pill, "CoinText", "0", 34, 0, 120, 70, 38, Color.White);
        coins.Bold = true;
        return o;
    }

    private static void AddAvatarRow(ScreenObject parent, StaticGameVariablesController pictures, float y)
    {
        var row = parent.CreateChild("AvatarRow").PlaceCentered(0, y, 820, 100);
        // Shows six avatars at most and fewer if the container holds fewer; with none the row
        // stays empty.
        var count = Math.Min(6, pictures.avatars.Length);
        for (var i = 0; i < count; i++)
        {
            // Centres the row for any count. Six avatars run from -2.5 * 118 = -295 to 295, and
            // three sit at -118, 0 and 118. Dividing by 2f keeps the half step that an even count
            // needs.
            var a = row.CreateChild($"Avatar{i}").PlaceCentered((i - (count - 1) / 2f) * 118, 0, 96, 96);
            var p = a.AddComponent<Picture>();
            p.Sprite = pictures.avatars[i];
            p.PreserveAspect = true;
        }
    }

    private static void AddDecor(ScreenObject canvas)
    {
        var decor = canvas.CreateChild("Decor").Stretch();
        (float X, float Y, float D, Color C)[] spots =
        [
            (-430, -820, 420, Red), (470, -560, 300, Yellow), (-500, 420, 360, Blue), (460, 860, 460, Green),
        ];
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y, d, c) = spots[i];
            var o = decor.CreateChild($"Spot{i}").PlaceCentered(x, y, d, d);
            var s = o.AddComponent<Shape>();
            s.Kind = ShapeKind.Ellipse;
            s.Color = c.WithAlpha(0.16f);
            var anim = o.AddComponent<Animator>();
            // Gives each spot its own speed, 0.35, 0.45, 0.55 and 0.65, so that the four do not
            // pulse in step.
            anim.Speed = 0.35f + 0.1f * i;
            anim.Play("pulse");
        }
    }

    private static Label Text(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Color color)
    {
        // Places the text by its centre. Colour, size and box are set here; anything else, such as
        // bold, wrapping or alignment, is set by the caller on the returned label.
        var o = parent.CreateChild(name).PlaceCentered(x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }
}
