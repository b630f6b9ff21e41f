using System.Numerics;

namespace Tessaro.Game.Art;

/// <summary>Colour sources for painting: flat, linear and radial gradients.</summary>
public static class Paints
{
    public static Func<Vector2, ColorF> Solid(ColorF c) => _ => c;

    /// <summary>From colour a at point <paramref name="from"/> to colour b at point <paramref name="to"/>.</summary>
    public static Func<Vector2, ColorF> Linear(Vector2 from, Vector2 to, ColorF a, ColorF b)
    {
        var d = to - from;
        var len2 = Math.Max(d.LengthSquared(), 1e-6f);
        return p => a.Lerp(b, Vector2.Dot(p - from, d) / len2);
    }

    public static Func<Vector2, ColorF> Vertical(float top, float bottom, ColorF a, ColorF b) =>
        Linear(new Vector2(0, top), new Vector2(0, bottom), a, b);

    /// <summary>Colour a at the centre fading to b at the radius.</summary>
    public static Func<Vector2, ColorF> Radial(Vector2 centre, float radius, ColorF a, ColorF b) =>
        p => a.Lerp(b, Vector2.Distance(p, centre) / radius);
}
