/*
 * Creates the whole wheel screen in code and connects its parts to a FortuneWheelManager, which
 * does all the work afterwards. The manager is added early so that each label, button and panel
 * can be assigned to it as it is made. Both spin buttons call the same method, and the manager
 * decides which one is visible. The caller gets the manager back, for example to listen to
 * Rewarded.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>Builds the fortune wheel screen on any parent (a menu canvas, a test's root).</summary>
public static class FortuneWheelScreen
{
    public const string Name = "FortuneWheelScreen";

    public static FortuneWheelManager Build(ScreenObject parent, Action? onClose = null)
    {
        var screen = parent.CreateChild(Name).Stretch();
        // Keeps clicks from reaching whatever lies behind the screen.
        screen.BlocksPointer = true;
        var bg = Box(screen, Night, ShapeKind.Rectangle);
        bg.GradientBottom = Color.Hex("#3A1C71");
        var wheel = screen.AddComponent<FortuneWheelManager>();

        Text(screen, "Title", "Fortune wheel", 0, -800, 900, 130, 92, Gold, bold: true).Shadow = Color.Black.WithAlpha(0.4f);
        var pill = Panel(screen, "Coins", 0, -660, 420, 100, Color.Black.WithAlpha(0.3f), 50);
        var coin = Child(pill, "Coin", -160, 0, 76, 76).AddComponent<Picture>();
        coin.Sprite = ArtLibrary.Shared.Coin;
        wheel.CurrentCoinsText = Text(pill, "CoinsText", "0", 40, 0, 300, 80, 50, Color.White, bold: true);
        wheel.DeltaCoinsText = Text(screen, "DeltaCoins", "", 300, -660, 220, 90, 56, Gold, bold: true);

        var glow = Child(screen, "Glow", 0, -120, 1040, 1040).AddComponent<Picture>();
        glow.Sprite = ArtLibrary.Shared.Sunburst;
        glow.Tint = new Color(255, 220, 120, 90);
        wheel.Circle = Child(screen, "Wheel", 0, -120, 860, 860);
        // A child of the screen and not of the wheel: it must stand still while the wheel turns,
        // and rebuilding the face destroys the wheel's children. The wheel's upper rim is at -120
        // - 430 = -550, so the pointer sits on it.
        var pointer = Child(screen, "Pointer", 0, -560, 110, 138).AddComponent<Picture>();
        pointer.Sprite = WheelArt.CreatePointer();

        wheel.FreeTurnButton = Button(screen, "FreeSpinButton", "SPIN FREE", 0, 450, 640, 150, Mint, wheel.TurnWheelButtonClick, 60);
        // Shares the free button's place; the manager shows one of the two at a time.
        wheel.PaidTurnButton = Button(screen, "PaidSpinButton", "SPIN", 0, 450, 640, 150, Violet, wheel.TurnWheelButtonClick, 56);
        var price = Child(wheel.PaidTurnButton.Object, "Price", 200, 0, 200, 90);
        var priceCoin = Child(price, "Coin", -60, 0, 56, 56).AddComponent<Picture>();
        priceCoin.Sprite = ArtLibrary.Shared.Coin;
        var priceText = Text(price, "Amount", "", 30, 0, 130, 70, 46, Color.White, bold: true);
        // Moves the caption left to make room for the price. It relies on the button having a
        // child named "Label"; without one this line throws.
        wheel.PaidTurnButton.Object.Find("Label")!.Position = V(-80, 0);

        var timer = Panel(screen, "NextFreeSpin", 0, 600, 760, 100, Color.Black.WithAlpha(0.28f), 50);
        wheel.NextTurnTimerWrapper = timer;
        wheel.TimeToFreeTurnIndicator = Text(timer, "Caption", "Next free spin in", -130, 0, 420, 80, 40, Cream).Object;
        wheel.NextFreeTurnTimerText = Text(timer, "Timer", "", 220, 0, 260, 80, 46, Gold, bold: true);
        // Takes turns with the caption above: the timer code shows one and hides the other, and
        // this one starts hidden.
        wheel.FreeTurnIndicator = Text(timer, "FreeNow", "A free spin is waiting", -100, 0, 480, 80, 40, Mint, bold: true).Object;
        wheel.FreeTurnIndicator.SetActive(false);

        wheel.MessageText = Text(screen, "Message", "", 0, 700, 960, 80, 40, Coral, bold: true);
        wheel.RewardText = Text(screen, "RewardText", "", 0, 310, 900, 90, 60, Gold, bold: true);
        wheel.RewardText.Shadow = Color.Black.WithAlpha(0.45f);
        Button(screen, "CloseWheel", "Back", 0, 830, 420, 120, Ink.Shade(0.3f), () =>
        {
            // The screen goes first, so onClose runs when the wheel is already being torn down and
            // must not use it.
            screen.Destroy();
            onClose?.Invoke();
        }, 48);

        // the price label follows the server's price once the wheel is loaded
        screen.AddComponent<PriceFollower>().Bind(wheel, priceText);
        return wheel;
    }
}
