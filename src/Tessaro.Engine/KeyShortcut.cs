namespace Tessaro.Engine;

/// <summary>
/// Clicks this object's button (or toggle) when one of its keys is pressed while no text box has the
/// keyboard: Escape on a close or back button, Return or Space on a main action. Of several that
/// answer the same key, only the topmost one that is shown, interactable and not covered reacts,
/// so a key never reaches a button the player cannot see.
/// </summary>
public sealed class KeyShortcut : Component
{
    public IReadOnlyList<Key> Keys { get; set; } = [];

    /// <summary>
    /// Objects of one group may lie over each other (pawns sharing a square) without hiding each
    /// other's keys; anything else on top still does.
    /// </summary>
    public string? Group { get; set; }

    internal bool Answers(Key key) => Keys.Contains(key);

    internal IClickable? Target
    {
        get
        {
            foreach (var c in Object.Components)
                if (c is IClickable k && c.IsActiveAndEnabled && k.Interactable) return k;
            return null;
        }
    }
}
