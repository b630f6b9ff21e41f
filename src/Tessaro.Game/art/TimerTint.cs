using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Colours a ring timer by the time left: green while there is plenty, through amber to red at the end.</summary>
public sealed class TimerTint : Component
{
    public static readonly Color Plenty = new(60, 220, 120);
    public static readonly Color Hurry = new(255, 190, 30);
    public static readonly Color Late = new(240, 50, 50);

    private Shape? _ring;

    protected override void Awake() => _ring = Object.GetComponent<Shape>();

    private float _tintedFill = float.NaN;
    private Color _tint;

    protected override void LateUpdate()
    {
        if (_ring is null) return;
        // Nothing to do while the ring neither empties nor was coloured by someone else.
        if (_ring.FillAmount == _tintedFill && _ring.Color == _tint) return;
        _tintedFill = _ring.FillAmount;
        _tint = ColorFor(_tintedFill);
        _ring.Color = _tint;
    }

    public static Color ColorFor(float fill) =>
        fill >= 0.5f ? Color.Lerp(Hurry, Plenty, (fill - 0.5f) * 2f) : Color.Lerp(Late, Hurry, fill * 2f);
}
