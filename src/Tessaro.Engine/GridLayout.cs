/*
 * Places the shown children row by row in equal cells and, with FitContent, sets the object's
 * height to hold the rows.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Fixed-size cells, left to right and top down, a set number of columns.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public int Columns { get; set; } = 3;
    public float RowSpacing { get; set; } = 16;

    public override void Arrange()
    {
        // Zero or negative Columns count as one, which keeps the divisions below valid.
        var cols = Math.Max(1, Columns);
        var size = Object.ResolvedSize;
        var rowWidth = cols * CellSize.X + (cols - 1) * Spacing;
        var x0 = Padding.Left + Align(ChildAlign, size.X - Padding.Left - Padding.Right - rowWidth);
        var i = 0;
        foreach (var c in Shown())
        {
            var col = i % cols;
            var row = i / cols;
            PlaceTopLeft(c, x0 + col * (CellSize.X + Spacing), Padding.Top + row * (CellSize.Y + RowSpacing), CellSize.X, CellSize.Y);
            i++;
        }
        if (FitContent)
        {
            // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, and none give 0.
            var rows = (i + cols - 1) / cols;
            var h = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * RowSpacing;
            var parentH = Object.Parent?.ResolvedSize.Y ?? Engine.CanvasSize.Y;
            // Size.Y is what is added to the anchors' share of the parent: for a height of 700 and
            // anchors spanning 0.5 of a 1000-high parent, it becomes 200.
            Object.Size = new Vector2(Object.Size.X, h - (Object.AnchorMax.Y - Object.AnchorMin.Y) * parentH);
        }
    }
}
