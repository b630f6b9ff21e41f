using System.Globalization;
using Tessaro.Engine;

namespace Tessaro.Game.Menus;

/// <summary>Keeps the paid-spin button's price on the price the server runs the wheel with.</summary>
public sealed class PriceFollower : Component
{
    private FortuneWheelManager? _wheel;
    private Label? _label;
    private int _shown = -1;

    public void Bind(FortuneWheelManager wheel, Label label)
    {
        _wheel = wheel;
        _label = label;
    }

    protected override void Update()
    {
        if (_wheel is null || _label is null || _wheel.TurnCost == _shown) return;
        _shown = _wheel.TurnCost;
        _label.Text = _shown.ToString(CultureInfo.InvariantCulture);
    }
}
