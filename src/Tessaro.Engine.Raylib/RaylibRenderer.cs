/*
 * Turns shapes, pictures and labels into raylib triangles, quads and lines of text. BeginFrame
 * stores the view matrix and clock reading that the draw calls rely on, and EndFrame closes
 * leftover clipping and sweeps the texture cache. Each Draw method multiplies the object's matrix
 * by the view, works out its colours, and emits vertices already in target pixels. ShapeGeometry
 * supplies the outlines and TextLayout the line breaks and font size. The point lists are scratch
 * buffers shared between draws, so one instance must not draw from two threads at once.
 */
using System.Numerics;
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Draws the engine's widgets with raylib's batched immediate mode. Every vertex is taken from the
/// object's own space to the render target on the CPU (object matrix times the canvas placement),
/// so rotation, scale and the letterbox apply to shapes, pictures and text alike.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    /// <summary>
    /// Each entry is in target pixels and already cut to the ones below it, so the top entry alone
    /// is the scissor in force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// In rings and outlines, point i here pairs with point i of _inner, so the two lists must be
    /// filled together.
    /// </summary>
    private readonly List<Vector2> _outer = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<Vector2> _fill = [];
    private Matrix3x2 _view = Matrix3x2.Identity;
    private int _targetHeight;
    private double _now;

    public RaylibRenderer(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts;
    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame: <paramref name="canvasToTarget"/> places the canvas on a target <paramref name="targetHeight"/> pixels tall.</summary>
    public void BeginFrame(Matrix3x2 canvasToTarget, int targetHeight, double now)
    {
        // Has to run before the frame's draws: they would otherwise use the previous frame's
        // placement, or the identity before the first frame.
        _view = canvasToTarget;
        _targetHeight = targetHeight;
        _now = now;
        _clips.Clear();
        // The last frame's batch has been drawn: atlases replaced since can go.
        _fonts.ReleaseRetired();
    }

    public void EndFrame()
    {
        // Clips still pushed at the end of the frame are dropped together. One EndScissorMode is
        // enough, because raylib holds a single scissor rectangle and not a stack.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }
        // Uses the same clock reading that DrawPicture passed to the cache during this frame.
        _textures.Sweep(_now);
    }

    // ----- clipping -----

    public void PushClip(RectF canvasRect)
    {
        // Intersecting with the enclosing clip means a nested clip can only narrow the visible
        // area, never widen it.
        var r = ToTarget(canvasRect);
        if (_clips.Count > 0) r = r.Intersect(_clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored. Otherwise the enclosing rectangle is issued
        // again, since raylib does not remember it.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Raylib_cs.Raylib.EndScissorMode();
        else Scissor(_clips.Peek());
    }

    /// <summary>
    /// Rounds outwards so partly covered pixels stay visible: X 10.4 and Right 20.2 give x = 10 and
    /// w = 21 - 10 = 11. The lower limit of zero stops an inverted rectangle from producing a
    /// negative size.
    /// </summary>
    private static void Scissor(RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Two opposite corners describe the clip exactly only while the view scales and shifts without
    /// rotating.
    /// </summary>
    private RectF ToTarget(RectF canvas)
    {
        Span<Vector2> pts = [Vector2.Transform(canvas.Min, _view), Vector2.Transform(new Vector2(canvas.Right, canvas.Bottom), _view)];
        return RectF.FromPoints(pts);
    }

    // ----- shapes -----

    public void DrawShape(Shape shape, in Matrix3x2 world, RectF local, float alpha)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var m = world * _view;
        var px = PixelScale(m);
        // ButtonLook may halve alpha, so it has to run before the three colours below are
        // multiplied by it.
        var feedback = ButtonLook(shape.Object, ref alpha);
        var top = Dim(shape.Color, feedback).MultiplyAlpha(alpha);
        var bottom = Dim(shape.GradientBottom ?? shape.Color, feedback).MultiplyAlpha(alpha);
        var outline = shape.OutlineColor.MultiplyAlpha(alpha);
        // Limited to half the shorter side so the inset edge cannot cross itself: a 40 by 10 box
        // with an outline of 8 gets 5. An invisible outline counts as zero width, which lets the
        // fill reach the outer edge.
        var outlineWidth = outline.A > 0 ? Math.Min(shape.OutlineWidth, Math.Min(local.Width, local.Height) / 2) : 0;
        // Shapes sample raylib's white texture; set it so a previous picture's texture is not reused.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // The finally block puts the texture state back even if tessellation throws.
        try { Tessellate(shape, m, local, px, top, bottom, outline, outlineWidth); }
        finally { Rlgl.SetTexture(0); }
    }

    private void Tessellate(Shape shape, in Matrix3x2 m, RectF local, float px, Color top, Color bottom, Color outline, float outlineWidth)
    {

        switch (shape.Kind)
        {
            case ShapeKind.Rectangle:
                ShapeGeometry.RoundedRect(_outer, local, 0, 0);
                break;
            case ShapeKind.RoundedRectangle:
                // The radius is converted to target pixels first, so an enlarged shape gets more
                // segments and its corners stay round.
                ShapeGeometry.RoundedRect(_outer, local, shape.CornerRadius, CornerSegments(shape.CornerRadius * px));
                break;
            case ShapeKind.Ellipse:
                ShapeGeometry.Ellipse(_outer, local, CircleSegments((local.Width + local.Height) / 2 * px));
                break;
            case ShapeKind.Triangle:
                ShapeGeometry.Triangle(_outer, local);
                break;
            case ShapeKind.Ring:
                // A ring builds and draws its own band, so it returns before the shared fill and
                // outline steps.
                DrawRing(shape, m, local, px, top, bottom);
                return;
        }

        if (outlineWidth > 0.01f)
        {
            // The fill stops at the inset edge and the outline covers only the band outside it, so
            // a translucent outline does not blend with the fill. The gradient is still measured
            // over local, so adding an outline does not shift its colours.
            ShapeGeometry.Inset(_outer, _inner, outlineWidth);
            if (top.A > 0 || bottom.A > 0) Fan(m, _inner, local, top, bottom);
            Strip(m, _outer, _inner, closed: true, outline);
        }
        else if (top.A > 0 || bottom.A > 0)
        {
            Fan(m, _outer, local, top, bottom);
        }
    }

    private void DrawRing(Shape shape, in Matrix3x2 m, RectF local, float px, Color top, Color bottom)
    {
        if (top.A == 0 && bottom.A == 0) return;
        // RingArc leaves both lists empty when the fill amount is zero, which the count check
        // below catches. The band is not joined end to start; at a full turn its last points land
        // on its first.
        ShapeGeometry.RingArc(_outer, _inner, local, shape.Thickness, shape.FillAmount, CircleSegments((local.Width + local.Height) / 2 * px));
        if (_outer.Count < 2) return;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 1 < _outer.Count; i++)
        {
            Tri(m, local, top, bottom, _outer[i], _inner[i], _outer[i + 1]);
            Tri(m, local, top, bottom, _inner[i], _inner[i + 1], _outer[i + 1]);
        }
        Rlgl.End();
    }

    /// <summary>
    /// About one segment per three pixels of radius, from 3 to 24: a radius of 30 gives 10, while 6
    /// gives 2 and is raised to 3.
    /// </summary>
    private static int CornerSegments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels / 3f), 3, 24);

    /// <summary>
    /// About one segment per five pixels of circumference, from 16 to 160: a diameter of 100 gives
    /// 314.2 / 5, rounded up to 63.
    /// </summary>
    private static int CircleSegments(float diameterPixels) => Math.Clamp((int)MathF.Ceiling(diameterPixels * MathF.PI / 5f), 16, 160);

    /// <summary>
    /// The determinant is the factor by which area grows, so its root is an average length scale
    /// that rotation does not affect. Scales of 2 and 8 give 4; Abs covers mirrored matrices.
    /// </summary>
    private static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    /// <summary>A convex polygon as a fan around its first point, coloured by height for gradients.</summary>
    private static void Fan(in Matrix3x2 m, List<Vector2> poly, RectF local, Color top, Color bottom)
    {
        if (poly.Count < 3) return;
        Rlgl.Begin(DrawMode.Triangles);
        // Correct only for convex outlines. A polygon of n points gives n - 2 triangles, so a
        // rectangle gives two.
        for (var i = 1; i + 1 < poly.Count; i++) Tri(m, local, top, bottom, poly[0], poly[i], poly[i + 1]);
        Rlgl.End();
    }

    private static void Strip(in Matrix3x2 m, List<Vector2> outer, List<Vector2> inner, bool closed, Color color)
    {
        var n = Math.Min(outer.Count, inner.Count);
        if (n < 2) return;
        Rlgl.Begin(DrawMode.Triangles);
        // A closed strip has one more edge, from the last point back to the first, which the
        // modulo below provides.
        var edges = closed ? n : n - 1;
        // Only fills the parameter: both colours passed are the same, so Vertex never reads the
        // rectangle.
        var flat = new RectF(0, 0, 1, 1);
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            Tri(m, flat, color, color, outer[i], inner[i], outer[j]);
            Tri(m, flat, color, color, inner[i], inner[j], outer[j]);
        }
        Rlgl.End();
    }

    private static void Tri(in Matrix3x2 m, RectF local, Color top, Color bottom, Vector2 a, Vector2 b, Vector2 c)
    {
        Vertex(m, local, top, bottom, a);
        Vertex(m, local, top, bottom, b);
        Vertex(m, local, top, bottom, c);
    }

    private static void Vertex(in Matrix3x2 m, RectF local, Color top, Color bottom, Vector2 p)
    {
        // The blend runs from 0 at the top of local to 1 at its bottom, measured before the
        // transform, so a gradient turns with its object. A point 25 down a height of 100 passes
        // 0.25.
        var col = top == bottom ? top : Color.Lerp(top, bottom, local.Height > 0 ? (p.Y - local.Y) / local.Height : 0);
        // rlgl gives each vertex the colour current at that moment, so this must come before
        // Vertex2f.
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var t = Vector2.Transform(p, m);
        Rlgl.Vertex2f(t.X, t.Y);
    }

    // ----- pictures -----

    public void DrawPicture(Picture picture, in Matrix3x2 world, RectF local, float alpha)
    {
        if (picture.Sprite is not { } sprite || local.Width <= 0 || local.Height <= 0) return;
        // FillAmount counts only when a fill method is set; at zero or below, nothing is drawn.
        var fill = picture.Fill == FillMethod.None ? 1f : Math.Clamp(picture.FillAmount, 0, 1);
        if (fill <= 0) return;
        var feedback = ButtonLook(picture.Object, ref alpha);
        var tint = Dim(picture.Tint, feedback).MultiplyAlpha(alpha);
        // Leaving here keeps a fully transparent picture from requesting its texture.
        if (tint.A == 0) return;
        var texture = _textures.Get(sprite, _now);
        var m = world * _view;
        // Partial fills below are fractions of this fitted rectangle, not of the whole local area.
        var dest = picture.PreserveAspect ? FitAspect(local, sprite.Width, sprite.Height) : local;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        // Only the texture coordinates are swapped, so a flipped picture still fills from the
        // left. At a fill of 0.25 the left quarter shows u from 1 to 0.75.
        if (picture.FlipX) (u0, u1) = (u1, u0);

        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        switch (picture.Fill)
        {
            case FillMethod.Horizontal:
                TexturedQuad(m, new RectF(dest.X, dest.Y, dest.Width * fill, dest.Height), u0, v0, u0 + (u1 - u0) * fill, v1);
                break;
            // A fill of 0.3 draws the lowest 30 percent of the rectangle with v from 0.7 to 1, so
            // the picture is revealed and not squashed.
            case FillMethod.Vertical:
                // Fills from the bottom up.
                TexturedQuad(m, new RectF(dest.X, dest.Bottom - dest.Height * fill, dest.Width, dest.Height * fill), u0, 1 - fill, u1, v1);
                break;
            // An almost complete turn falls through to the plain quad below.
            case FillMethod.Radial when fill < 0.999f:
                RadialFan(m, dest, fill, u0, u1);
                break;
            default:
                TexturedQuad(m, dest, u0, v0, u1, v1);
                break;
        }
        Rlgl.SetTexture(0);
    }

    private static void TexturedQuad(in Matrix3x2 m, RectF d, float u0, float v0, float u1, float v1)
    {
        // Each corner is transformed separately, so a rotated or skewed picture keeps its form.
        // The texture coordinate goes before its vertex because rlgl attaches the current one.
        var tl = Vector2.Transform(d.Min, m);
        var bl = Vector2.Transform(new Vector2(d.X, d.Bottom), m);
        var br = Vector2.Transform(new Vector2(d.Right, d.Bottom), m);
        var tr = Vector2.Transform(new Vector2(d.Right, d.Y), m);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>The part of the picture swept clockwise from twelve o'clock by <paramref name="fill"/> of a turn.</summary>
    private void RadialFan(in Matrix3x2 m, RectF d, float fill, float u0, float u1)
    {
        _fill.Clear();
        var sweep = fill * MathF.Tau;
        const int Steps = 48;
        // Adds 49 points to bound 48 slices, whatever the fill. With a fill of 0.5, point 24 lies
        // at a quarter turn, the middle of the right edge.
        for (var i = 0; i <= Steps; i++) _fill.Add(ShapeGeometry.RayToRectEdge(d, sweep * i / Steps));
        var c = d.Center;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < Steps; i++)
        {
            TexVertex(m, d, c, u0, u1);
            TexVertex(m, d, _fill[i], u0, u1);
            TexVertex(m, d, _fill[i + 1], u0, u1);
        }
        Rlgl.End();
    }

    private static void TexVertex(in Matrix3x2 m, RectF d, Vector2 p, float u0, float u1)
    {
        // Turns a position in the rectangle into a 0 to 1 texture position, so the centre reads
        // the middle of the picture. The sides must not be zero.
        var tx = (p.X - d.X) / d.Width;
        var ty = (p.Y - d.Y) / d.Height;
        Rlgl.TexCoord2f(u0 + (u1 - u0) * tx, ty);
        var t = Vector2.Transform(p, m);
        Rlgl.Vertex2f(t.X, t.Y);
    }

    /// <summary>The largest rectangle of the sprite's proportions centred inside <paramref name="r"/>.</summary>
    public static RectF FitAspect(RectF r, int width, int height)
    {
        var aspect = width / (float)height;
        // Tries the full width first and falls back to the full height if that is too tall. A
        // square sprite in a 200 by 100 area starts at 200 by 200, becomes 100 by 100 and sits 50
        // in from the left.
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    // ----- text -----

    public void DrawLabel(Label label, in Matrix3x2 world, RectF local, float alpha)
    {
        var color = label.Color.MultiplyAlpha(alpha);
        if (color.A == 0 || label.FontSize <= 0) return;
        var m = world * _view;
        var bold = label.Bold;
        // Captures the weight, so layout measures the same face that is drawn.
        Func<string, float, float> width = (s, size) => _fonts.Measure(s, size, bold).X;
        var size = label.FontSize;
        var lines = TextLayout.Lines(label.Text, size, local.Width, label.Wrap, width);
        if (label.ShrinkToFit)
        {
            // Fits the widest line first, stopping at half the asked size. The loop below then
            // breaks the text again at each smaller size, since smaller type may need fewer lines.
            size = TextLayout.ShrinkToFit(lines, size, local.Width, width);
            // Wrapped text that is too tall: smaller type until it fits, down to half.
            while (label.Wrap && BlockHeight(lines.Count, size, label.LineSpacing) > local.Height && size > label.FontSize / 2)
            {
                size = Math.Max(label.FontSize / 2, size * 0.92f);
                lines = TextLayout.Lines(label.Text, size, local.Width, true, width);
            }
        }
        if (label.Ellipsis)
        {
            // Starts at one, so a box too short for any line still shows one. The extra 0.5
            // absorbs rounding in the heights.
            var fit = 1;
            while (fit < lines.Count && BlockHeight(fit + 1, size, label.LineSpacing) <= local.Height + 0.5f) fit++;
            lines = TextLayout.Ellipsize(lines, fit, size, local.Width, width);
        }
        var lineHeight = size * label.LineSpacing;
        var block = BlockHeight(lines.Count, size, label.LineSpacing);
        var y = label.VerticalAlign switch
        {
            TextAlign.Start => local.Y,
            TextAlign.End => local.Bottom - block,
            _ => local.Y + (local.Height - block) / 2,
        };
        // The line box includes the descender; nudge down a little so capitals look centred.
        y += size * 0.04f;
        var shadow = label.Shadow.MultiplyAlpha(alpha);
        foreach (var line in lines)
        {
            // Empty lines draw nothing but still move y down, which keeps blank lines in the text.
            if (line.Length > 0)
            {
                var w = width(line, size);
                var x = label.HorizontalAlign switch
                {
                    TextAlign.Start => local.X,
                    TextAlign.End => local.Right - w,
                    _ => local.X + (local.Width - w) / 2,
                };
                // Drawn before the text so the text covers it. The offset follows the font size: 2
                // right and 3 down at size 50.
                if (shadow.A > 0)
                    _fonts.DrawLine(line, new Vector2(x + size * 0.04f, y + size * 0.06f), size, bold, m, ToRaylib(shadow));
                _fonts.DrawLine(line, new Vector2(x, y), size, bold, m, ToRaylib(color));
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Spacing applies between lines only, not after the last: three lines of size 20 at spacing
    /// 1.5 take 20 + 2 * 30 = 80.
    /// </summary>
    private static float BlockHeight(int lines, float size, float spacing) => lines <= 0 ? 0 : size + (lines - 1) * size * spacing;

    // ----- button feedback -----

    private enum Look { Normal, Pressed }

    /// <summary>Buttons that give feedback look darker while held and faded while not interactable.</summary>
    private static Look ButtonLook(ScreenObject o, ref float alpha)
    {
        // Without a button, or with its feedback off, alpha stays as it was. Fading and darkening
        // are independent: the first goes out through alpha, the second through the returned look.
        var button = o.GetComponent<Button>();
        if (button is null || !button.Feedback) return Look.Normal;
        if (!button.Interactable) alpha *= 0.5f;
        return button.IsPressed ? Look.Pressed : Look.Normal;
    }

    private static Color Dim(Color c, Look look) => look == Look.Pressed ? c.Shade(-0.18f) : c;

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Releases the texture cache only; the font set was passed in and is left to its owner.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
