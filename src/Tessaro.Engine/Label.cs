namespace Tessaro.Engine;

/// <summary>Text drawn inside its object's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign HorizontalAlign { get; set; } = TextAlign.Center;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to half) so one line fits the width.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Text that still does not fit is cut at a word and ends with "…" rather than running out of its box.</summary>
    public bool Ellipsis { get; set; }
    public bool Bold { get; set; }
    /// <summary>A soft drop shadow under the letters; transparent for none.</summary>
    public Color Shadow { get; set; } = Color.Transparent;
    public float LineSpacing { get; set; } = 1.15f;
}
