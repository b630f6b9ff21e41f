/*
 * Lays out the player-info window in code and hands its labels, picture, slider and buttons to a
 * PlayerInfoController, which fills them later. Build creates the card from top to bottom (avatar,
 * name, statistic rows, earnings bar, buttons) and returns the controller with the window still
 * hidden, so the caller must ask it to show a player.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Match;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>Builds the player-info window (hidden) on any parent: the menu's own profile, the match's seats.</summary>
public static class PlayerInfoPanel
{
    /// <summary>
    /// Also the lookup key: the menu searches for this name and reuses the window it finds instead
    /// of building a second one.
    /// </summary>
    public const string Name = "PlayerInfoWindow";

    public static PlayerInfoController Build(ScreenObject parent, Action? addFriend = null, Action? editProfile = null)
    {
        var modal = Modal(parent, Name, 900, 1280, out var card);
        var info = modal.AddComponent<PlayerInfoController>();
        info.window = modal;
        var back = Child(card, "AvatarBack", 0, -470, 250, 250);
        Box(back, Violet, ShapeKind.Ellipse);
        info.avatar = Child(card, "Avatar", 0, -470, 220, 220).AddComponent<Picture>();
        info.avatar.PreserveAspect = true;
        // With no avatars in the library the default stays null.
        info.defaultAvatar = ArtLibrary.Shared.Avatars.Count > 0 ? ArtLibrary.Shared.Avatars[0] : null;
        info.playername = Text(card, "Name", "", 0, -300, 800, 80, 58, Ink, bold: true);

        (string Caption, Action<Label> Bind)[] rows =
        [
            ("Coins", l => info.CurrentMoneyValue = l),
            ("Games played", l => info.GamesPlayedValue = l),
            ("Games won", l => info.GamesWonValue = l),
            ("Win rate", l => info.WinRateValue = l),
            ("Two-player wins", l => info.TwoPlayerWinsValue = l),
            ("Four-player wins", l => info.FourPlayerWinsValue = l),
            ("Total earnings", l => info.TotalEarningsValue = l),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 74 high and 84 apart, leaving gaps of 10. Row 0 sits at -200 and row 6 at
            // 304; an eighth would land at 388, on top of the earnings bar at 395.
            var y = -200 + i * 84;
            var row = Panel(card, "Row" + i, 0, y, 800, 74, i % 2 == 0 ? Violet.WithAlpha(0.10f) : Violet.WithAlpha(0.04f), 24);
            var caption = Text(row, "Caption", rows[i].Caption, -180, 0, 400, 60, 38, Ink);
            caption.HorizontalAlign = TextAlign.Start;
            // This caption is matched by its wording, so renaming it in the table above without
            // changing it here leaves FourPlayerWinsText unset.
            if (rows[i].Caption == "Four-player wins") info.FourPlayerWinsText = caption;
            var value = Text(row, "Value", "", 220, 0, 320, 60, 40, Ink, bold: true);
            value.HorizontalAlign = TextAlign.End;
            // Stores the new label in the controller field that this row's lambda names.
            rows[i].Bind(value);
        }

        var bar = Child(card, "EarningsBar", 0, 395, 760, 40);
        Box(bar, Ink.WithAlpha(0.15f), ShapeKind.RoundedRectangle, 20);
        var fill = bar.CreateChild("Fill").Stretch();
        var fillShape = Box(fill, Gold, ShapeKind.RoundedRectangle, 20);
        fillShape.GradientBottom = Color.Hex("#E09F1F");
        var slider = bar.AddComponent<Slider>();
        // The slider only displays progress; the player cannot drag it.
        slider.Interactable = false;
        slider.FillBar = fill;
        info.mainSlider = slider;
        info.NextMarkText = Text(card, "NextMark", "", 0, 450, 760, 56, 34, Ink);

        // Both buttons are built at the same position whichever callbacks were passed, so the
        // controller receives both objects and only one can be visible without overlap.
        info.addFriendButton = Button(card, "AddFriendButton", "Add friend", -210, 555, 380, 110, Mint, addFriend, 42).Object;
        info.editProfileButton = Button(card, "EditProfileButton", "Edit profile", -210, 555, 380, 110, Violet, editProfile, 42).Object;
        // Escape closes the panel, as its button does.
        Button(card, "ClosePlayerInfo", "Close", 210, 555, 380, 110, Coral, info.Hide, 42).Object.AddComponent(new KeyShortcut { Keys = [Key.Escape] });
        modal.SetActive(false);
        return info;
    }
}
