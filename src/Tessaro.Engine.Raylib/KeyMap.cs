/*
 * Turns raylib key codes into the engine's own keys, using one table plus a check of the
 * modifiers. The host calls Translate for each key press queued in a frame, then walks Keys itself
 * to send the held keys marked as repeating. Both routes read the same table, so a new plain key
 * needs a single entry there.
 */
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>Which keyboard keys reach the game, which of them repeat while held, and the shortcuts held with Ctrl or Shift.</summary>
public static class KeyMap
{
    /// <summary>
    /// Translate ignores Repeats; the host's held-key loop reads it. Several keyboard keys may
    /// share one game key, as Enter and KpEnter do.
    /// </summary>
    public static readonly IReadOnlyDictionary<KeyboardKey, (Key Game, bool Repeats)> Keys = new Dictionary<KeyboardKey, (Key, bool)>
    {
        [KeyboardKey.Backspace] = (Key.Backspace, true),
        [KeyboardKey.Delete] = (Key.Delete, true),
        [KeyboardKey.Left] = (Key.Left, true),
        [KeyboardKey.Right] = (Key.Right, true),
        [KeyboardKey.Up] = (Key.Up, true),
        [KeyboardKey.Down] = (Key.Down, true),
        [KeyboardKey.Home] = (Key.Home, false),
        [KeyboardKey.End] = (Key.End, false),
        [KeyboardKey.Enter] = (Key.Enter, false),
        [KeyboardKey.KpEnter] = (Key.Enter, false),
        [KeyboardKey.Escape] = (Key.Escape, false),
        [KeyboardKey.Tab] = (Key.Tab, false),
        [KeyboardKey.Space] = (Key.Space, false),
        [KeyboardKey.F9] = (Key.Screenshot, false),
        [KeyboardKey.One] = (Key.Digit1, false),
        [KeyboardKey.Two] = (Key.Digit2, false),
        [KeyboardKey.Three] = (Key.Digit3, false),
        [KeyboardKey.Four] = (Key.Digit4, false),
        [KeyboardKey.Five] = (Key.Digit5, false),
        [KeyboardKey.Six] = (Key.Digit6, false),
        [KeyboardKey.Seven] = (Key.Digit7, false),
        [KeyboardKey.Eight] = (Key.Digit8, false),
        [KeyboardKey.Nine] = (Key.Digit9, false),
        [KeyboardKey.Kp1] = (Key.Digit1, false),
        [KeyboardKey.Kp2] = (Key.Digit2, false),
        [KeyboardKey.Kp3] = (Key.Digit3, false),
        [KeyboardKey.Kp4] = (Key.Digit4, false),
    };

    /// <summary>What a key means with the modifiers held; null when it is not a key the game takes.</summary>
    public static Key? Translate(KeyboardKey key, bool ctrl, bool shift)
    {
        // Ctrl is tested before Shift, so Ctrl+Shift+Insert gives Copy, not Paste. Keys without a
        // shortcut keep their plain meaning: Ctrl+Left is still Left.
        if (ctrl)
        {
            return key switch
            {
                KeyboardKey.A => Key.SelectAll,
                KeyboardKey.C or KeyboardKey.Insert => Key.Copy,
                KeyboardKey.X => Key.Cut,
                KeyboardKey.V => Key.Paste,
                _ => Keys.TryGetValue(key, out var k) ? k.Game : null,
            };
        }
        if (shift)
        {
            // No default case: Shift+Left drops out of the switch to the plain lookup below.
            switch (key)
            {
                case KeyboardKey.Insert: return Key.Paste;
                case KeyboardKey.Delete: return Key.Cut;
                case KeyboardKey.Tab: return Key.BackTab;
            }
        }
        // Letters have no entry and give null; the host sends them as typed text.
        return Keys.TryGetValue(key, out var plain) ? plain.Game : null;
    }
}
