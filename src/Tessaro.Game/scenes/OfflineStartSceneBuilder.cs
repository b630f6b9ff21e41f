/*
 * Registers the start scene and, as the scene's build callback, creates its whole object tree:
 * backdrop, titles, a card with seats, mode and stake, and the play and back buttons. One
 * OfflineStartController on the root holds the choices. The buttons call its methods, and its
 * Refresh writes the result back into the shapes and labels handed over here. It skips references
 * that are null, so a forgotten assignment shows as a control that never changes, not as an
 * exception.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using static Tessaro.Game.Scenes.SceneUi;

namespace Tessaro.Game.Scenes;

/// <summary>Builds the plain start screen that leads to a match against the computer.</summary>
public static class OfflineStartSceneBuilder
{
    public const string SceneName = GameGUIController.OfflineStartSceneName;

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(GameEngine engine)
    {
        var root = engine.CreateObject("OfflineStartScene").Stretch();
        var bg = Box(root.CreateChild("Background").Stretch(), new Color(64, 44, 150), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(18, 12, 44);
        var glow = Child(root, "Glow", 0, -520, 900, 900);
        Box(glow, new Color(255, 200, 90, 22), ShapeKind.Ellipse);

        var title = Text(root, "Title", "TESSARO", 0, -700, 900, 200, 150, Gold, bold: true);
        title.Shadow = new Color(0, 0, 0, 140);
        Text(root, "Subtitle", "Play against the computer", 0, -560, 900, 80, 48, Cream);

        // Added before the card because the button callbacks below bind to this instance.
        var controller = root.AddComponent<OfflineStartController>();

        var card = Panel(root, "Card", 0, 40, 960, 900, new Color(255, 248, 232, 240), 48);
        var cardShape = card.GetComponent<Shape>()!;
        cardShape.OutlineColor = Gold;
        cardShape.OutlineWidth = 6;

        Text(card, "SeatsTitle", "PLAYERS", 0, -370, 800, 60, 44, Ink, bold: true);
        var two = Button(card, "Seats2", "2", -160, -270, 260, 110, Violet, () => controller.SetSeats(2), 56);
        var four = Button(card, "Seats4", "4", 160, -270, 260, 110, Violet, () => controller.SetSeats(4), 56);
        // Order matters: Refresh treats index 0 as two seats and any other index as four.
        controller.SeatButtons = [two.Object.GetComponent<Shape>(), four.Object.GetComponent<Shape>()];

        Text(card, "ModeTitle", "MODE", 0, -140, 800, 60, 44, Ink, bold: true);
        // A caption's index is cast to MyGameMode below, so this order must follow the enum's
        // numbers, or a button would set a mode other than the one it names.
        string[] modes = ["Classic", "Master", "Quick"];
        var modeShapes = new Shape?[3];
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so each lambda keeps its own mode; capturing i would leave
            // all three reading 3 after the loop.
            var mode = (MyGameMode)i;
            var b = Button(card, "Mode" + modes[i], modes[i].ToUpperInvariant(), -300 + 300 * i, -40, 270, 110, Violet, () => controller.SetMode(mode), 40);
            modeShapes[i] = b.Object.GetComponent<Shape>();
        }
        controller.ModeButtons = modeShapes;
        Text(card, "ModeHint", "Master: pawns pair up into blocks.  Master & Quick: capture before going home.  Quick: first pawn home wins.",
            0, 60, 880, 90, 28, new Color(90, 80, 120)).Wrap = true;

        Text(card, "StakeTitle", "STAKE", 0, 150, 800, 60, 44, Ink, bold: true);
        // StepStake clamps at -1, so pressing this on "No stake" changes nothing.
        Button(card, "StakePrev", "<", -280, 250, 120, 110, Violet, () => controller.StepStake(-1), 56);
        var stakePlate = Panel(card, "StakePlate", 0, 250, 380, 110, Night, 30);
        controller.StakeLabel = Text(stakePlate, "Stake", "No stake", 0, 0, 350, 90, 48, Color.White, bold: true);
        Button(card, "StakeNext", ">", 280, 250, 120, 110, Violet, () => controller.StepStake(1), 56);
        var coins = Text(card, "Coins", "", 0, 345, 800, 56, 36, new Color(120, 90, 20), bold: true);
        controller.CoinsLabel = coins;

        // Play fills this when the match can't be prepared, and the next change of seats, mode or
        // stake clears it through Refresh.
        controller.ErrorLabel = Text(root, "Error", "", 0, 560, 900, 60, 38, Coral, bold: true);
        var play = Button(root, "PlayButton", "PLAY", 0, 700, 560, 160, Mint, controller.Play, 80);
        play.Object.AddComponent<Animator>().Play("pulse");
        play.Object.AddComponent(new KeyShortcut { Keys = [Key.Enter] });
        Text(root, "Keys", KeysHelp, 0, -485, 1000, 50, 28, new Color(200, 190, 240));
        Button(root, "BackButton", "Back", 0, 860, 360, 100, Violet, controller.Back, 44).Object.AddComponent(new KeyShortcut { Keys = [Key.Escape] });
    }

    /// <summary>The keyboard, in one line.</summary>
    public const string KeysHelp = Menus.SettingsScreen.KeysHelp;
}
