namespace Tessaro.Engine;

/// <summary>The keys the game reacts to; text arrives separately as characters. Shortcuts arrive as what they mean.</summary>
public enum Key
{
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    /// <summary>Tab with Shift held: the previous field.</summary>
    BackTab,
    Space,
    SelectAll,
    Copy,
    Cut,
    Paste,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    /// <summary>F9: a screenshot of the canvas (Raylib keeps F12 for a window capture of its own).</summary>
    Screenshot,
}
