using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Places its shown children each frame; hidden children take no room.</summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; } = 16;
    public Padding Padding { get; set; }
    public TextAlign ChildAlign { get; set; } = TextAlign.Start;
    /// <summary>Grow or shrink this object along the stacking direction to hold the children.</summary>
    public bool FitContent { get; set; }

    protected internal override void LateUpdate() => Arrange();

    protected override void Start() => Arrange();

    public abstract void Arrange();

    protected static void PlaceTopLeft(ScreenObject child, float x, float y, float w, float h)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Size = new Vector2(w, h);
        child.Position = new Vector2(x + child.Pivot.X * w, y + child.Pivot.Y * h);
    }

    protected IEnumerable<ScreenObject> Shown() => Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed);

    protected static float Align(TextAlign a, float free) => a switch { TextAlign.Center => free / 2, TextAlign.End => free, _ => 0 };
}
