/*
 * Builds the settings window as a modal card and puts a SettingsWindowController on the modal
 * itself. Each entry of a small table becomes one row with a caption and a switch, and the entry's
 * Bind action hands that switch to the matching controller property. The switches are only drawn
 * and bound here; the controller's Start reads the stored values and attaches the listeners, so
 * the binding has to be done before Start runs.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>Builds the settings window with its five switches on any parent.</summary>
public static class SettingsScreen
{
    public const string Name = "SettingsWindow";

    /// <summary>The desktop keys, shown under the switches.</summary>
    public const string KeysHelp = "Keys: Space/Return: throw · 1–4: move a pawn · Esc: back · Tab: next field";

    public static SettingsWindowController Build(ScreenObject parent, Action? onClose = null)
    {
        var modal = Modal(parent, Name, 900, 1180, out var card);
        var settings = modal.AddComponent<SettingsWindowController>();
        Text(card, "Title", "Settings", 0, -490, 800, 100, 70, Ink, bold: true);
        (string Caption, string Key, Action<Toggle> Bind)[] rows =
        [
            ("Sounds", StaticStrings.SoundsKey, t => settings.Sounds = t),
            ("Vibrations", StaticStrings.VibrationsKey, t => settings.Vibrations = t),
            ("Free-spin reminders", StaticStrings.NotificationsKey, t => settings.Notifications = t),
            ("Friend requests", StaticStrings.FriendsRequestesKey, t => settings.FriendsRequests = t),
            ("Private room invitations", StaticStrings.PrivateRoomKey, t => settings.PrivateRoomRequests = t),
        ];
        // Rows sit 140 apart and are 120 high, which leaves a gap of 20: i = 0 gives y -330 and i
        // = 4 gives y 230. A sixth row would land at 370, on top of the keys text at 355.
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Panel(card, rows[i].Key, 0, -330 + i * 140, 800, 120, Violet.WithAlpha(0.08f), 36);
            var caption = Text(row, "Caption", rows[i].Caption, -130, 0, 500, 80, 42, Ink, bold: true);
            caption.HorizontalAlign = TextAlign.Start;
            var sw = Child(row, "Switch", 290, 0, 170, 84);
            Box(sw, Ink.WithAlpha(0.25f), ShapeKind.RoundedRectangle, 42);
            // the "on" face covers the "off" knob while the switch is on
            Box(Child(sw, "KnobOff", -43, 0, 70, 70), Color.White, ShapeKind.Ellipse);
            var on = Child(sw, "On", 0, 0, 170, 84);
            var onTrack = Box(on, Mint, ShapeKind.RoundedRectangle, 42);
            onTrack.GradientBottom = Mint.Shade(-0.15f);
            Box(Child(on, "Knob", 43, 0, 70, 70), Color.White, ShapeKind.Ellipse);
            var toggle = sw.AddComponent<Toggle>();
            toggle.Checkmark = on;
            // Starts as on without raising a change; the controller's Start then applies the
            // stored value.
            toggle.SetWithoutNotify(true);
            rows[i].Bind(toggle);
        }
        var keys = Text(card, "Keys", KeysHelp, 0, 355, 850, 90, 30, Ink.WithAlpha(0.7f));
        keys.Wrap = true;
        // Escape is attached to this button. The window is destroyed before onClose is called.
        Button(card, "CloseSettings", "Done", 0, 480, 420, 120, Mint, () =>
        {
            modal.Destroy();
            onClose?.Invoke();
        }, 48).Object.AddComponent(new KeyShortcut { Keys = [Key.Escape] });
        return settings;
    }
}
