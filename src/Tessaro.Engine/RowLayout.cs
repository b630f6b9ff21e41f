/*
 * Places the shown children in one pass from left to right, then, if fitting content, sets its own
 * object's width to wrap them.
 */
namespace Tessaro.Engine;

/// <summary>Lines children up from the left.</summary>
public sealed class RowLayout : LayoutGroup
{
    /// <summary>Children take the full inner height.</summary>
    public bool ControlHeight { get; set; } = true;

    public override void Arrange()
    {
        var size = Object.ResolvedSize;
        var inner = size.Y - Padding.Top - Padding.Bottom;
        var shown = Shown().ToList();
        // One gap fewer than children; the Max keeps an empty row from counting a negative gap.
        var total = shown.Sum(c => c.Size.X) + Spacing * Math.Max(0, shown.Count - 1);
        var x = Padding.Left + (FitContent ? 0 : Align(ChildAlign, size.X - Padding.Left - Padding.Right - total));
        var first = true;
        foreach (var c in shown)
        {
            if (!first) x += Spacing;
            first = false;
            var w = c.Size.X;
            var h = ControlHeight ? inner : c.Size.Y;
            PlaceTopLeft(c, x, Padding.Top + (ControlHeight ? 0 : (inner - h) / 2), w, h);
            x += w;
        }
        if (FitContent)
        {
            var parentW = Object.Parent?.ResolvedSize.X ?? Engine.CanvasSize.X;
            // ResolvedSize adds the anchor box's width to Size, so it is taken off here: to be 300
            // wide with anchors spanning half of a 400 parent, Size.X becomes 100.
            Object.Size = new System.Numerics.Vector2(x + Padding.Right - (Object.AnchorMax.X - Object.AnchorMin.X) * parentW, Object.Size.Y);
        }
    }
}
