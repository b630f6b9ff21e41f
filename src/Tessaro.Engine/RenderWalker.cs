/*
 * Draws the tree by recursion: the public Walk supplies the starting matrix, canvas rectangle and
 * full alpha, and the private one draws an object's components before its children, so children
 * cover their parent. Each level hands its matrix, rectangle and alpha down, so no object climbs
 * back to the root. The returned count is of draw calls, not objects.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Walks the shown tree in draw order (roots by sorting order, then children in order) and hands each drawable to a renderer.</summary>
public static class RenderWalker
{
    public static int Walk(GameEngine engine, IRenderer renderer)
    {
        var drawn = 0;
        // The shake enters only here, as the outermost matrix, so ScreenObject's WorldMatrix and
        // WorldBounds do not include it.
        var shake = Matrix3x2.CreateTranslation(engine.ViewShake);
        var canvas = new RectF(0, 0, engine.CanvasSize.X, engine.CanvasSize.Y);
        foreach (var root in engine.Roots.ToArray())
            drawn += Walk(root, renderer, shake, canvas, 1f);
        return drawn;
    }

    private static int Walk(ScreenObject o, IRenderer r, Matrix3x2 parentWorld, RectF parentRect, float parentAlpha)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return 0;
        var alpha = parentAlpha * o.Alpha;
        // Alpha multiplies downwards, so this ends the whole branch: 0.05 under a parent at 0.05
        // gives 0.0025 and is skipped.
        if (alpha <= 0.003f) return 0;
        var local = Local(o, parentRect);
        var world = LocalMatrix(o, parentRect) * parentWorld;
        var drawn = 0;
        var clip = false;
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Shape s: r.DrawShape(s, world, local, alpha); drawn++; break;
                case Picture p when p.Sprite is not null: r.DrawPicture(p, world, local, alpha); drawn++; break;
                case Label l when l.Text.Length > 0: r.DrawLabel(l, world, local, alpha); drawn++; break;
                // Only noted here and pushed after the loop, so a mask limits the children and not
                // its own object's drawables, whatever the component order.
                case Mask: clip = true; break;
            }
        }
        if (clip)
        {
            // All four corners are needed because the object may be rotated. The clip is their
            // bounding box, so a 100 by 100 mask turned 45 degrees clips to about 141 by 141.
            Span<Vector2> pts =
            [
                Vector2.Transform(new Vector2(local.X, local.Y), world), Vector2.Transform(new Vector2(local.Right, local.Bottom), world),
                Vector2.Transform(new Vector2(local.Right, local.Y), world), Vector2.Transform(new Vector2(local.X, local.Bottom), world),
            ];
            r.PushClip(RectF.FromPoints(pts));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) drawn += Walk(children[i], r, world, local, alpha);
        if (clip) r.PopClip();
        return drawn;
    }

    // Same arithmetic as ScreenObject's, but from the parent's already known rectangle.
    private static RectF Local(ScreenObject o, RectF parent)
    {
        var size = (o.AnchorMax - o.AnchorMin) * parent.Size + o.Size;
        return new RectF(-o.Pivot.X * size.X, -o.Pivot.Y * size.Y, size.X, size.Y);
    }

    private static Matrix3x2 LocalMatrix(ScreenObject o, RectF pr)
    {
        var aMin = new Vector2(pr.X + o.AnchorMin.X * pr.Width, pr.Y + o.AnchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + o.AnchorMax.X * pr.Width, pr.Y + o.AnchorMax.Y * pr.Height);
        // The pivot picks the point within the anchor box, and Local puts that same pivot at 0,0,
        // so scale and rotation, applied before the translation, turn about it.
        var pivot = Vector2.Lerp(aMin, aMax, o.Pivot) + o.Position;
        var m = Matrix3x2.CreateScale(o.Scale);
        if (o.Rotation != 0) m *= Matrix3x2.CreateRotation(o.Rotation * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(pivot);
    }
}
