/*
 * Rebuilds the prize sentence every frame from the match type and stake held by GameManager, so
 * the label follows either choice without an event.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Menus;

/// <summary>What the first place wins at the chosen stake and seats.</summary>
public sealed class PrizeLine : GameBehaviour
{
    public Label? Label;

    protected override void Update()
    {
        if (Label is null) return;
        var gm = GameManager;
        // A private room also counts as two seats, but its sentence uses no amounts.
        var seats = gm.type == MyGameType.FourPlayer ? 4 : 2;
        var (first, second) = GameGUIController.Prizes(seats, Math.Max(0, gm.payoutCoins));
        var text = gm.type == MyGameType.Private
            ? "The winner takes the stakes of everyone who plays"
            : "Winner gets " + UpdateCoinsFrameValue.Format(first) + (second > 0 ? ", second " + UpdateCoinsFrameValue.Format(second) : "");
        // Assigns only when the sentence differs.
        if (Label.Text != text) Label.Text = text;
    }
}
