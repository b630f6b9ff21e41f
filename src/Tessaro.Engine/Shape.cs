namespace Tessaro.Engine;

/// <summary>A vector shape filling its object's rectangle.</summary>
public sealed class Shape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Rectangle;
    public Color Color { get; set; } = Color.White;
    /// <summary>When set, a vertical gradient from <see cref="Color"/> at the top to this at the bottom (rectangles).</summary>
    public Color? GradientBottom { get; set; }
    public float CornerRadius { get; set; } = 24;
    public Color OutlineColor { get; set; } = Color.Transparent;
    public float OutlineWidth { get; set; }
    public float Thickness { get; set; } = 10;
    public float FillAmount { get; set; } = 1f;
}
