using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// A shape given by its signed distance in pixels (negative inside) and a box that holds it. Painting
/// reads the distance for analytic anti-aliasing and soft edges, so no supersampling is needed.
/// </summary>
public sealed class Region
{
    public Region(Func<Vector2, float> distance, RectF bounds)
    {
        Distance = distance;
        Bounds = bounds;
    }

    public Func<Vector2, float> Distance { get; }
    public RectF Bounds { get; }

    public static Region Circle(Vector2 c, float r) =>
        new(p => Vector2.Distance(p, c) - r, new RectF(c.X - r, c.Y - r, 2 * r, 2 * r));

    public static Region Circle(float x, float y, float r) => Circle(new Vector2(x, y), r);

    /// <summary>A close approximation of the ellipse's distance, good for edges a few pixels wide.</summary>
    public static Region Ellipse(Vector2 c, float rx, float ry)
    {
        var r = new Vector2(rx, ry);
        return new Region(p =>
        {
            var q = p - c;
            var k0 = (q / r).Length();
            var k1 = (q / (r * r)).Length();
            return k1 < 1e-6f ? -Math.Min(rx, ry) : k0 * (k0 - 1) / k1;
        }, new RectF(c.X - rx, c.Y - ry, 2 * rx, 2 * ry));
    }

    public static Region Ellipse(float x, float y, float rx, float ry) => Ellipse(new Vector2(x, y), rx, ry);

    /// <summary>A rectangle with rounded corners.</summary>
    public static Region Box(RectF rect, float radius = 0)
    {
        var c = rect.Center;
        var h = new Vector2(rect.Width / 2, rect.Height / 2);
        radius = Math.Min(radius, Math.Min(h.X, h.Y));
        return new Region(p =>
        {
            var q = Vector2.Abs(p - c) - h + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
        }, rect);
    }

    public static Region Box(float x, float y, float w, float h, float radius = 0) => Box(new RectF(x, y, w, h), radius);

    /// <summary>A stroke of the given half width along a segment, round at both ends.</summary>
    public static Region Capsule(Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var len2 = Math.Max(ab.LengthSquared(), 1e-6f);
        var min = Vector2.Min(a, b) - new Vector2(halfWidth);
        var max = Vector2.Max(a, b) + new Vector2(halfWidth);
        return new Region(p =>
        {
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - halfWidth;
        }, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    /// <summary>A round-capped stroke along a polyline.</summary>
    public static Region Stroke(IReadOnlyList<Vector2> points, float halfWidth)
    {
        var pts = points.ToArray();
        var min = pts.Aggregate(Vector2.Min) - new Vector2(halfWidth);
        var max = pts.Aggregate(Vector2.Max) + new Vector2(halfWidth);
        return new Region(p =>
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                var ab = pts[i + 1] - pts[i];
                var t = Math.Clamp(Vector2.Dot(p - pts[i], ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                best = Math.Min(best, Vector2.DistanceSquared(p, pts[i] + ab * t));
            }
            return MathF.Sqrt(best) - halfWidth;
        }, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    /// <summary>Points along a circular arc, angles in degrees clockwise from three o'clock (y down).</summary>
    public static Vector2[] ArcPoints(Vector2 c, float r, float fromDeg, float toDeg, int segments = 24)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Region Polygon(params Vector2[] v)
    {
        var min = v.Aggregate(Vector2.Min);
        var max = v.Aggregate(Vector2.Max);
        return new Region(p =>
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Math.Max(e.LengthSquared(), 1e-9f), 0, 1);
                d = Math.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    /// <summary>A star with the given number of points, the first pointing up.</summary>
    public static Region Star(Vector2 c, float outer, float inner, int points = 5, float rotationDeg = 0)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (-90f + rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>A heart whose bounding box is about <paramref name="size"/> wide, centred on c.</summary>
    public static Region Heart(Vector2 c, float size)
    {
        const int n = 72;
        var v = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = i * 2 * MathF.PI / n;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            v[i] = c + new Vector2(x, -y - 2.5f) * (size / 34f);
        }
        return Polygon(v);
    }

    public static Region Triangle(Vector2 a, Vector2 b, Vector2 c) => Polygon(a, b, c);

    public Region Union(Region o) => new(p => Math.Min(Distance(p), o.Distance(p)), Hull(Bounds, o.Bounds));

    /// <summary>A union that blends the two shapes over about <paramref name="k"/> pixels.</summary>
    public Region SmoothUnion(Region o, float k) => new(p =>
    {
        var a = Distance(p);
        var b = o.Distance(p);
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }, Grow(Hull(Bounds, o.Bounds), k));

    public Region Intersect(Region o) => new(p => Math.Max(Distance(p), o.Distance(p)), Bounds.Intersect(o.Bounds));

    public Region Subtract(Region o) => new(p => Math.Max(Distance(p), -o.Distance(p)), Bounds);

    /// <summary>Grows (d &gt; 0) or shrinks the shape by d pixels.</summary>
    public Region Offset(float d) => new(p => Distance(p) - d, Grow(Bounds, Math.Max(d, 0)));

    /// <summary>The band of the given half width around the outline.</summary>
    public Region Outline(float halfWidth) => new(p => MathF.Abs(Distance(p)) - halfWidth, Grow(Bounds, halfWidth));

    public Region Move(Vector2 by) => new(p => Distance(p - by), new RectF(Bounds.X + by.X, Bounds.Y + by.Y, Bounds.Width, Bounds.Height));

    public Region Move(float dx, float dy) => Move(new Vector2(dx, dy));

    /// <summary>Turned clockwise on screen by the angle about the pivot.</summary>
    public Region Rotate(float degrees, Vector2 pivot)
    {
        var a = degrees * MathF.PI / 180f;
        var inv = Matrix3x2.CreateRotation(-a, pivot);
        var fwd = Matrix3x2.CreateRotation(a, pivot);
        var b = Bounds;
        Span<Vector2> corners =
        [
            Vector2.Transform(b.Min, fwd), Vector2.Transform(new Vector2(b.Right, b.Y), fwd),
            Vector2.Transform(new Vector2(b.X, b.Bottom), fwd), Vector2.Transform(new Vector2(b.Right, b.Bottom), fwd),
        ];
        return new Region(p => Distance(Vector2.Transform(p, inv)), RectF.FromPoints(corners));
    }

    /// <summary>Scaled uniformly about the pivot (distances scale with it).</summary>
    public Region Scale(float s, Vector2 pivot)
    {
        var b = Bounds;
        var min = pivot + (b.Min - pivot) * s;
        return new Region(p => Distance(pivot + (p - pivot) / s) * s, new RectF(min.X, min.Y, b.Width * s, b.Height * s));
    }

    private static RectF Hull(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    internal static RectF Grow(RectF r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
}
