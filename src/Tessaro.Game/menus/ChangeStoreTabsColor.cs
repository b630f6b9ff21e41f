using Tessaro.Engine;

namespace Tessaro.Game.Menus;

/// <summary>The shop's tabs: the selected one in its colour, the others dimmed; each tab shows its page.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public Shape[] tabs { get; set; } = [];
    public ScreenObject?[] pages { get; set; } = [];
    public Color normalColor { get; set; } = new(255, 196, 40);
    public Color otherColor { get; set; } = new(0, 51, 120);
    public int Selected { get; private set; }

    public void SetSelectectedTab(int index)
    {
        Selected = index;
        for (var i = 0; i < tabs.Length; i++) tabs[i].Color = i == index ? normalColor : otherColor;
        for (var i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == index);
    }
}
