namespace Tessaro.Engine;

/// <summary>The keys the game reacts to; text arrives separately as characters.</summary>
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
    Space,
    /// <summary>F12: a screenshot of the canvas.</summary>
    Screenshot,
}
