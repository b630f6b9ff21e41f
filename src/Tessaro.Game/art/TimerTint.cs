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

    protected override void LateUpdate()
    {
        if (_ring is null) return;
        _ring.Color = ColorFor(_ring.FillAmount);
    }

    public static Color ColorFor(float fill) =>
        fill >= 0.5f ? Color.Lerp(Hurry, Plenty, (fill - 0.5f) * 2f) : Color.Lerp(Late, Hurry, fill * 2f);
}
