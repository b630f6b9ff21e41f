using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;

namespace Tessaro.Game.Scenes;

/// <summary>
/// The sign-in scene "LoginSplash": the picture container, the start-up chooser, and the splash and
/// login screens. The login screen's widgets are live; the sign-in itself is wired in by the online layer.
/// </summary>
public static class LoginSplashScene
{
    public const string Name = "LoginSplash";

    private static readonly Color Red = Color.Hex("#E84855");
    private static readonly Color Green = Color.Hex("#3BB273");
    private static readonly Color Yellow = Color.Hex("#F9C74F");
    private static readonly Color Blue = Color.Hex("#3A86FF");
    private static readonly Color Ink = Color.Hex("#2B2B3A");
    private static readonly Color Gold = Color.Hex("#FFD166");

    public static void Build(GameEngine engine)
    {
        var container = EnsureContainer(engine);

        var canvas = engine.CreateObject("Canvas").Stretch();
        var bg = canvas.AddComponent<Shape>();
        bg.Color = Color.Hex("#1F1846");
        bg.GradientBottom = Color.Hex("#7A2E8E");
        AddDecor(canvas);

        var splash = BuildSplash(canvas);
        var login = BuildLogin(canvas, container, out var snButton, out var snCoins, out var guestCoins);
        var menu = BuildMenu(canvas);

        var start = engine.CreateObject("StartScript").AddComponent<StartScriptController>();
        start.splashCanvas = splash;
        start.LoginCanvas = login;
        start.menuCanvas = menu;
        start.go = [splash, login];
        start.snButton = snButton;
        start.snLoginCoinText = snCoins;
        start.guestLoginCoinText = guestCoins;
    }

    /// <summary>The pictures container: made once, then kept across scenes.</summary>
    private static StaticGameVariablesController EnsureContainer(GameEngine engine)
    {
        if (StaticGameVariablesController.Find(engine) is { IsDestroyed: false } kept) return kept;
        var o = engine.CreateObject(StaticGameVariablesController.ContainerName);
        o.Size = Vector2.Zero;
        var c = o.AddComponent<StaticGameVariablesController>();
        c.avatars = ArtLibrary.Shared.Avatars.ToArray();
        c.emoji = PlaceholderPictures.Emoji(c.packsCount, c.emojiPerPack);
        return c;
    }

    // ----- screens -----

    private static ScreenObject BuildSplash(ScreenObject canvas)
    {
        var splash = canvas.CreateChild("SplashCanvas").Stretch();
        splash.SetActive(false);
        AddLogo(splash, -420);
        AddTitle(splash, -120);
        var spinner = splash.CreateChild("Spinner").PlaceCentered(0, 260, 150, 150);
        var ring = spinner.AddComponent<Shape>();
        ring.Kind = ShapeKind.Ring;
        ring.Thickness = 16;
        ring.FillAmount = 0.3f;
        ring.Color = Color.White;
        spinner.AddComponent<Animator>().Play("spin");
        Text(splash, "SigningInText", "Signing in…", 0, 420, 900, 80, 48, Color.White.WithAlpha(0.85f));
        return splash;
    }

    private static ScreenObject BuildLogin(ScreenObject canvas, StaticGameVariablesController pictures,
        out ScreenObject snButton, out Label snCoins, out Label guestCoins)
    {
        var login = canvas.CreateChild("LoginCanvas").Stretch();
        login.SetActive(false);
        AddLogo(login, -680);
        AddTitle(login, -430);
        Text(login, "Subtitle", "Ludo with friends, near and far", 0, -315, 960, 70, 46, Color.White.WithAlpha(0.8f));

        var card = login.CreateChild("Card").PlaceCentered(0, 210, 940, 940);
        var cardShape = card.AddComponent<Shape>();
        cardShape.Kind = ShapeKind.RoundedRectangle;
        cardShape.CornerRadius = 56;
        cardShape.Color = Color.White.WithAlpha(0.12f);
        cardShape.GradientBottom = Color.White.WithAlpha(0.05f);
        cardShape.OutlineColor = Color.White.WithAlpha(0.28f);
        cardShape.OutlineWidth = 3;

        var caption = Text(card, "NameCaption", "Your name", 0, -385, 820, 56, 40, Color.White.WithAlpha(0.85f));
        caption.HorizontalAlign = TextAlign.Start;

        var nameBox = card.CreateChild("NameInput").PlaceCentered(0, -300, 820, 112);
        var nameShape = nameBox.AddComponent<Shape>();
        nameShape.Kind = ShapeKind.RoundedRectangle;
        nameShape.CornerRadius = 30;
        nameShape.Color = Color.White;
        nameShape.OutlineColor = Color.Hex("#C9C3E6");
        nameShape.OutlineWidth = 3;
        var name = nameBox.AddComponent<InputField>();
        name.Placeholder = "Type a nickname";
        name.CharacterLimit = 20;

        var remember = card.CreateChild("RememberToggle").PlaceCentered(0, -175, 820, 84);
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
        var toggle = remember.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.SetWithoutNotify(true);

        var guest = PillButton(card, "GuestButton", "Play as guest", -20, Color.Hex("#55D98A"), Color.Hex("#2A9A57"), out guestCoins);
        snButton = PillButton(card, "SocialButton", "Sign in with Tessaro Social", 150, Color.Hex("#5C9BFF"), Color.Hex("#2E5FD6"), out snCoins);

        var status = Text(card, "StatusText", "Pick a way to play", 0, 285, 840, 100, 42, Color.Hex("#FFE38A"));
        status.Wrap = true;

        AddAvatarRow(card, pictures, 395);
        Text(login, "Footer", "Tessaro for desktop", 0, 900, 900, 50, 30, Color.White.WithAlpha(0.45f));

        string Greeting()
        {
            var who = name.Text.Trim();
            return who.Length > 0 ? $"Welcome, {who}! Your table is being set up." : "Welcome, guest! Your table is being set up.";
        }
        guest.GetComponent<Button>()!.AddListener(() =>
        {
            status.Text = Greeting();
            guest.GetComponent<Animator>()?.Play("pop");
        });
        name.AddSubmitListener(_ => status.Text = Greeting());
        var sn = snButton;
        snButton.GetComponent<Button>()!.AddListener(() =>
        {
            status.Text = "Social sign-in opens in your browser soon.";
            sn.GetComponent<Animator>()?.Play("pop");
        });
        toggle.AddListener(on => status.Text = on ? "We will remember you here." : "You will be asked again next time.");
        return login;
    }

    private static ScreenObject BuildMenu(ScreenObject canvas)
    {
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
        logo.AddComponent<Animator>().Play("pulse");
        var plate = logo.AddComponent<Shape>();
        plate.Kind = ShapeKind.RoundedRectangle;
        plate.CornerRadius = 54;
        plate.Color = Color.White;
        plate.GradientBottom = Color.Hex("#E6E1F5");
        Color[] yards = [Red, Green, Blue, Yellow];
        for (var i = 0; i < 4; i++)
        {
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
        s.CornerRadius = 70;
        s.Color = top;
        s.GradientBottom = bottom;
        s.OutlineColor = Color.White.WithAlpha(0.35f);
        s.OutlineWidth = 3;
        o.AddComponent<Button>();
        o.AddComponent<Animator>();
        var label = Text(o, "Label", text, -70, 0, 600, 100, 46, Color.White);
        label.Bold = true;
        label.ShrinkToFit = true;
        label.Shadow = Color.Black.WithAlpha(0.25f);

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
        var count = Math.Min(6, pictures.avatars.Length);
        for (var i = 0; i < count; i++)
        {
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
            anim.Speed = 0.35f + 0.1f * i;
            anim.Play("pulse");
        }
    }

    private static Label Text(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Color color)
    {
        var o = parent.CreateChild(name).PlaceCentered(x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }
}
