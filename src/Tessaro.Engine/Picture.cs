namespace Tessaro.Engine;

/// <summary>A sprite stretched over its object's rectangle, tinted and faded.</summary>
public sealed class Picture : Component
{
    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
    public bool FlipX { get; set; }
}
