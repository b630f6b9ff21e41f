using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Menus;

/// <summary>Keeps a coin label in step with the stored coin total, checking every 0.2 s.</summary>
public sealed class UpdateCoinsFrameValue : GameBehaviour
{
    public const float RefreshSeconds = 0.2f;

    public int currentValue;
    public Label? text;

    protected override void Start()
    {
        text ??= Object.GetComponent<Label>();
        Refresh();
        InvokeRepeating("refresh", RefreshSeconds, RefreshSeconds, Refresh);
    }

    /// <summary>Shows the total now (after a change this device made itself).</summary>
    public void Refresh()
    {
        var c = GameManager.myPlayerData.GetCoins();
        if (c == currentValue && text is not null && text.Text == Format(c)) return;
        currentValue = c;
        if (text is not null) text.Text = Format(c);
    }

    /// <summary>"0" for nothing, else at least two digits with a blank every three: 07, 999, 25 000.</summary>
    public static string Format(int coins) => CoinsText.Frame(coins);
}
