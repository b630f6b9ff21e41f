using System.Numerics;

namespace Tessaro.Engine.Raylib;

/// <summary>Outlines of the shape kinds as convex polygons in the object's own space (pure arithmetic, no drawing).</summary>
public static class ShapeGeometry
{
    /// <summary>A rounded rectangle's outline, clockwise from the top-left corner's arc.</summary>
    public static void RoundedRect(List<Vector2> points, RectF r, float radius, int segmentsPerCorner)
    {
        points.Clear();
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        if (radius <= 0.01f || segmentsPerCorner < 1)
        {
            points.Add(new Vector2(r.X, r.Y));
            points.Add(new Vector2(r.Right, r.Y));
            points.Add(new Vector2(r.Right, r.Bottom));
            points.Add(new Vector2(r.X, r.Bottom));
            return;
        }
        // Corner centres clockwise from top-left, each arc sweeping a quarter turn (y grows downwards).
        Span<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        ];
        for (var c = 0; c < 4; c++)
        {
            var start = MathF.PI + c * MathF.PI / 2;
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var a = start + i * (MathF.PI / 2) / segmentsPerCorner;
                points.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    /// <summary>An ellipse inscribed in the rectangle, clockwise from twelve o'clock.</summary>
    public static void Ellipse(List<Vector2> points, RectF r, int segments)
    {
        points.Clear();
        var c = r.Center;
        var rx = r.Width / 2;
        var ry = r.Height / 2;
        for (var i = 0; i < segments; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.Tau / segments;
            points.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    /// <summary>A triangle pointing up that fills the rectangle.</summary>
    public static void Triangle(List<Vector2> points, RectF r)
    {
        points.Clear();
        points.Add(new Vector2(r.X + r.Width / 2, r.Y));
        points.Add(new Vector2(r.Right, r.Bottom));
        points.Add(new Vector2(r.X, r.Bottom));
    }

    /// <summary>
    /// The outer and inner edges of a ring (an elliptical band of <paramref name="thickness"/>) covering
    /// <paramref name="fill"/> of a full turn clockwise from twelve. Point i of both lists belong together.
    /// </summary>
    public static void RingArc(List<Vector2> outer, List<Vector2> inner, RectF r, float thickness, float fill, int segmentsFullTurn)
    {
        outer.Clear();
        inner.Clear();
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0) return;
        var c = r.Center;
        var rx = r.Width / 2;
        var ry = r.Height / 2;
        var t = Math.Clamp(thickness, 0, Math.Min(rx, ry));
        var steps = Math.Max(2, (int)MathF.Ceiling(segmentsFullTurn * fill));
        for (var i = 0; i <= steps; i++)
        {
            var a = -MathF.PI / 2 + fill * MathF.Tau * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer.Add(c + d * new Vector2(rx, ry));
            inner.Add(c + d * new Vector2(rx - t, ry - t));
        }
    }

    /// <summary>Moves each point of a convex polygon towards the inside by <paramref name="distance"/>.</summary>
    public static void Inset(List<Vector2> polygon, List<Vector2> result, float distance)
    {
        result.Clear();
        var n = polygon.Count;
        if (n < 3) { result.AddRange(polygon); return; }
        var clockwise = SignedArea(polygon) > 0; // y down: positive area is clockwise on screen
        for (var i = 0; i < n; i++)
        {
            var prev = polygon[(i - 1 + n) % n];
            var cur = polygon[i];
            var next = polygon[(i + 1) % n];
            var n1 = InwardNormal(prev, cur, clockwise);
            var n2 = InwardNormal(cur, next, clockwise);
            // A repeated point (where two arcs of a pill meet) has no edge of its own: follow the other one.
            if (n1 == Vector2.Zero) n1 = n2;
            if (n2 == Vector2.Zero) n2 = n1;
            var bis = n1 + n2;
            var len = bis.Length();
            if (len < 1e-5f) { result.Add(cur + n1 * distance); continue; }
            bis /= len;
            var cos = Vector2.Dot(bis, n1);
            result.Add(cur + bis * (distance / Math.Max(0.2f, cos)));
        }
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b, bool clockwise)
    {
        var e = b - a;
        var len = e.Length();
        if (len < 1e-6f) return Vector2.Zero;
        e /= len;
        // For a clockwise outline on a y-down screen the inside is to the right of travel.
        return clockwise ? new Vector2(-e.Y, e.X) : new Vector2(e.Y, -e.X);
    }

    public static float SignedArea(List<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>The point where a ray from the rectangle's centre at angle <paramref name="a"/> (0 = up, clockwise) leaves it.</summary>
    public static Vector2 RayToRectEdge(RectF r, float a)
    {
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var hx = r.Width / 2;
        var hy = r.Height / 2;
        var tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * Math.Min(tx, ty);
    }
}
