/*
 * Places the shown children one below another inside the padding, with spacing only between them,
 * and can then fit its own height to them.
 */
namespace Tessaro.Engine;

/// <summary>Stacks children from the top down.</summary>
public sealed class ColumnLayout : LayoutGroup
{
    /// <summary>Children take the full inner width.</summary>
    public bool ControlWidth { get; set; } = true;

    public override void Arrange()
    {
        var size = Object.ResolvedSize;
        var inner = size.X - Padding.Left - Padding.Right;
        var y = Padding.Top;
        var first = true;
        foreach (var c in Shown())
        {
            if (!first) y += Spacing;
            first = false;
            var h = c.Size.Y;
            var w = ControlWidth ? inner : c.Size.X;
            PlaceTopLeft(c, Padding.Left + Align(ChildAlign, inner - w), y, w, h);
            y += h;
        }
        // The share of the parent spanned by the anchors is taken off: content of 300 with a span
        // of 0.5 in a 400 parent gives 100.
        if (FitContent) Object.Size = new System.Numerics.Vector2(Object.Size.X, y + Padding.Bottom - (Object.AnchorMax.Y - Object.AnchorMin.Y) * ParentHeight());
    }

    private float ParentHeight() => Object.Parent?.ResolvedSize.Y ?? Engine.CanvasSize.Y;
}
