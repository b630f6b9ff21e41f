namespace Tessaro.Engine;

/// <summary>A widget a player can click (button, toggle, input field).</summary>
public interface IClickable
{
    bool Interactable { get; }
    void PerformClick();
}
