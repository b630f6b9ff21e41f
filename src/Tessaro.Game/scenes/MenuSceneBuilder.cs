/*
 * Builds the main menu in code on a single canvas and wires it to one InitMenuScript. Register
 * hands Build to the engine under SceneName. Build creates the script first, because the buttons
 * bind to its methods, then stores the labels, dialogs and screens it needs in its fields. The
 * play screens must be built before the social screens, which take them as an argument. Layout
 * numbers are x, y, width and height, with x and y measured from the parent's centre and y growing
 * downwards.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Menus;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Scenes;

/// <summary>The main menu scene "MenuScene": the profile header, the ways to play, rewards, rating and the account.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Also passed to the video call's registration in MatchScenes, so both places must keep using
    /// this constant.
    /// </summary>
    public const string SceneName = "MenuScene";

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateObject("MenuCanvas").Stretch();
        var bg = canvas.AddComponent<Shape>();
        bg.Color = Night;
        bg.GradientBottom = Color.Hex("#5B2A86");
        // Must come before the header and buttons: expressions such as menu.startQuickGame bind to
        // this instance at once, not at click time.
        var menu = canvas.AddComponent<InitMenuScript>();

        BuildHeader(canvas, menu);

        var title = Text(canvas, "Title", "Tessaro", 0, -560, 1000, 190, 160, Color.White, bold: true);
        title.Shadow = Color.Black.WithAlpha(0.35f);

        // Online play: its buttons call the matchmaking entry points.
        Button(canvas, "QuickGameButton", "Quick game", 0, -330, 860, 150, Mint, menu.startQuickGame, 56);
        // The argument picks the mode: 0 for two players, 1 for four, 2 for a private room. The
        // paired buttons span -430 to -14 and 14 to 430, which lines their outer edges up with the
        // 860 wide buttons.
        Button(canvas, "TwoPlayerButton", "2 players", -222, -150, 416, 140, Violet, () => menu.ShowGameConfiguration(0), 48);
        Button(canvas, "FourPlayerButton", "4 players", 222, -150, 416, 140, Violet, () => menu.ShowGameConfiguration(1), 48);
        Button(canvas, "PrivateRoomButton", "Private room", 0, 20, 860, 140, Violet, () => menu.ShowGameConfiguration(2), 48);
        Button(canvas, "PlayOfflineButton", "Play against the computer", 0, 190, 860, 140, Color.Hex("#E09F1F"), menu.playOffline, 46);

        menu.freeCoinsButton = Button(canvas, "FreeCoinsButton", "Free coins", -222, 380, 416, 130, Coral, menu.ShowRewardedAd, 44);
        menu.videoRewardText = Text(menu.freeCoinsButton.Object, "Reward", "+500", 140, -48, 130, 54, 34, Gold, bold: true);
        Button(canvas, "RateButton", "Rate us", 222, 380, 416, 130, Coral, menu.QuitApp, 44);
        // The lambdas below capture the variable, not its present null, so they see the value
        // assigned near the end of Build. Until then ?. turns a click into nothing.
        SocialScreensBuilder.Screens? social = null; // built below, once the play screens exist
        Button(canvas, "ChatButton", "World chat", -222, 677, 416, 90, Violet.Shade(-0.2f), () => social?.Chat.Show(), 38);

        (string Name, Action Open)[] screens =
        [
            ("Friends", () => social?.Friends.Open()),
            ("Shop", menu.ShowShop),
            ("Wheel", menu.ShowWheel),
            ("Profile", menu.ShowProfile),
            ("Settings", menu.ShowSettings),
        ];
        // Spaces five buttons evenly around the centre: i = 0 gives -348, i = 2 gives 0 and i = 4
        // gives 348. With a width of 164 the step of 174 leaves gaps of 10, so a sixth entry needs
        // new numbers.
        for (var i = 0; i < screens.Length; i++)
            Button(canvas, screens[i].Name + "Button", screens[i].Name, -348 + i * 174, 560, 164, 120, Violet.Shade(-0.2f), screens[i].Open, 32);

        Button(canvas, "VideoCallButton", "Video call", 222, 677, 416, 90, Violet.Shade(-0.2f), () => engine.Scenes.Load(Call.VideoCallSceneBuilder.SceneName), 36);
        Button(canvas, "SwitchAccountButton", "Switch account", 0, 790, 600, 110, Ink.Shade(0.25f), menu.switchUser, 40);

        // The toast covers y 645 to 735, across the chat and video call buttons at 632 to 722, so
        // it starts hidden. The script gets both the panel, to show or hide, and the text inside
        // it.
        var toast = Panel(canvas, "Toast", 0, 690, 900, 90, Color.Black.WithAlpha(0.6f), 45);
        menu.toastText = Text(toast, "ToastText", "", 0, 0, 860, 80, 38, Color.White);
        menu.toast = toast;
        toast.SetActive(false);

        menu.play = PlayScreensBuilder.Build(canvas);
        // This assignment brings the Friends and World chat buttons to life, as their handlers
        // read social when clicked.
        social = SocialScreensBuilder.Build(canvas, menu.play);

        BuildRenameDialog(canvas, menu);
        BuildRewardDialog(canvas, menu);
        BuildRateWindow(canvas, menu);
    }

    private static void BuildHeader(ScreenObject canvas, InitMenuScript menu)
    {
        var header = Panel(canvas, "Header", 0, -820, 1020, 200, Color.White.WithAlpha(0.12f), 50);
        // The 150 wide avatar inside the 170 wide ellipse leaves a rim of 10. The button sits on
        // the frame, so the rim belongs to the click target that opens the profile.
        var frame = Child(header, "AvatarFrame", -410, 0, 170, 170);
        Box(frame, Cream, ShapeKind.Ellipse);
        var avatar = Child(frame, "Avatar", 0, 0, 150, 150).AddComponent<Picture>();
        avatar.PreserveAspect = true;
        menu.playerAvatar = avatar;
        frame.AddComponent<Button>().AddListener(menu.ShowProfile);

        menu.playerName = Text(header, "PlayerName", "", -90, -30, 440, 80, 50, Color.White, bold: true);
        // Start alignment fixes the name's left edge at -90 - 220 = -310, just right of the avatar
        // frame's edge at -325, whatever the name's length.
        menu.playerName.HorizontalAlign = TextAlign.Start;
        Button(header, "RenameButton", "Rename", -160, 45, 200, 64, Violet, menu.showChangeDialog, 30);

        var pill = Panel(header, "Coins", 330, 0, 300, 100, Color.Black.WithAlpha(0.3f), 50);
        var coin = Child(pill, "Coin", -110, 0, 70, 70);
        var cs = Box(coin, Gold, ShapeKind.Ellipse);
        cs.GradientBottom = Color.Hex("#E09F1F");
        cs.OutlineColor = Color.Hex("#FFF1B8");
        cs.OutlineWidth = 4;
        // The script and the CoinCounter below share this one label, so replacing it means
        // updating both references.
        menu.coinsText = Text(pill, "CoinsText", "0", 40, 0, 200, 80, 44, Color.White, bold: true);
        // counts to a new balance instead of jumping (rewards, purchases, spins, prizes)
        pill.AddComponent<CoinCounter>().Text = menu.coinsText;
    }

    private static void BuildRenameDialog(ScreenObject canvas, InitMenuScript menu)
    {
        // Contents go on the card, while the modal around it is what the script keeps and what is
        // switched on and off. The other dialogs follow the same pattern.
        var modal = Modal(canvas, "ChangeNameDialog", 900, 640, out var card);
        Text(card, "Title", "Your name", 0, -230, 800, 90, 60, Ink, bold: true);
        var box = Child(card, "NewNameInput", 0, -90, 780, 112);
        var shape = Box(box, Color.White, ShapeKind.RoundedRectangle, 30);
        shape.OutlineColor = Violet;
        shape.OutlineWidth = 3;
        var input = box.AddComponent<InputField>();
        // The limit comes from the account protocol's name rule rather than a number of its own,
        // so the field follows when that rule changes.
        input.CharacterLimit = Protocol.Accounts.PlayerNameRule.MaxLength;
        input.Placeholder = "A name others will see";
        // Submitting from the field and pressing Save run the same method, so both routes get the
        // same handling. The submitted text is ignored here; the script holds the field itself
        // through inputNewName.
        input.AddSubmitListener(_ => menu.changeUserName());
        menu.inputNewName = input;
        // Starts empty and sits between the input and the buttons, so an error message can appear
        // without moving anything.
        menu.tooShortText = Text(card, "NameError", "", 0, 20, 800, 70, 36, Coral);
        menu.saveNameButton = Button(card, "SaveNameButton", "Save", -200, 170, 340, 120, Mint, menu.changeUserName, 46);
        Button(card, "CancelNameButton", "Cancel", 200, 170, 340, 120, Ink.Shade(0.3f), menu.hideChangeDialog, 46);
        menu.changeDialog = modal;
        modal.SetActive(false);
    }

    private static void BuildRewardDialog(ScreenObject canvas, InitMenuScript menu)
    {
        var modal = Modal(canvas, "RewardDialog", 860, 520, out var card);
        Text(card, "Title", "Free coins", 0, -160, 780, 90, 60, Ink, bold: true);
        menu.rewardDialogText = Text(card, "RewardText", "", 0, 20, 780, 200, 44, Ink);
        // Wrapping on and shrinking off keep longer messages at size 44 and break them into lines
        // within the 780 wide box.
        menu.rewardDialogText.Wrap = true;
        menu.rewardDialogText.ShrinkToFit = false;
        var spin = Child(card, "Spinner", 0, 170, 90, 90);
        var ring = spin.AddComponent<Shape>();
        ring.Kind = ShapeKind.Ring;
        ring.Thickness = 12;
        // Only 30 percent of the ring is drawn, an arc of about 108 degrees; a full ring of one
        // colour would show no visible turning.
        ring.FillAmount = 0.3f;
        ring.Color = Violet;
        spin.AddComponent<Animator>().Play("spin");
        menu.rewardDialog = modal;
        modal.SetActive(false);
    }

    private static void BuildRateWindow(ScreenObject canvas, InitMenuScript menu)
    {
        var modal = Modal(canvas, "RateWindow", 860, 520, out var card);
        Text(card, "Title", "Enjoying Tessaro?", 0, -150, 780, 90, 58, Ink, bold: true);
        Text(card, "Text", "Tell others with a rating in the store.", 0, -40, 780, 80, 40, Ink);
        Button(card, "RateNowButton", "Rate now", -190, 120, 340, 120, Mint, menu.QuitApp, 44);
        // Closes the window directly through the captured modal, so no script method is involved,
        // unlike Cancel in the rename dialog.
        Button(card, "LaterButton", "Later", 190, 120, 340, 120, Ink.Shade(0.3f), () => modal.SetActive(false), 44);
        menu.rateWindow = modal;
        modal.SetActive(false);
    }
}
