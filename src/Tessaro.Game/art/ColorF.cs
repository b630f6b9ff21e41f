using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>A straight-alpha colour with float channels in 0..1, used while pictures are painted.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0);
    public static readonly ColorF Clear = new(0, 0, 0, 0);

    public static ColorF From(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static ColorF Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static ColorF Hex(string hex) => From(Color.Hex(hex));

    /// <summary>A grey of the given brightness: pictures meant to be tinted are painted in greys.</summary>
    public static ColorF Grey(float v, float a = 1f) => new(v, v, v, a);

    public ColorF WithAlpha(float a) => this with { A = a };

    public ColorF Lerp(ColorF o, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    }

    /// <summary>Lighter towards white (amount &gt; 0) or darker towards black (amount &lt; 0).</summary>
    public ColorF Shade(float amount) =>
        amount >= 0 ? Lerp(White with { A = A }, amount) : Lerp(Black with { A = A }, -amount);

    public ColorF Times(ColorF o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public Color ToColor() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
