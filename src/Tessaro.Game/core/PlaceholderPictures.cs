/*
 * Draws the emoji set in code: Emoji walks packs and indexes, and EmojiFace fills one RGBA buffer
 * per picture. For each pixel, shape helpers turn a distance into coverage between 0 and 1, and
 * Over layers face, eyes, mouth and cheeks in that order, so later shapes cover earlier ones. Put
 * then stores the blended colour. Nothing is random, so the same pack and index give the same
 * pixels.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Core;

/// <summary>
/// Simple generated emoji pictures, enough to tell them apart until the drawn set replaces them. Pure pixel arithmetic with soft (anti-aliased) edges.
/// </summary>
public static class PlaceholderPictures
{
    private static readonly Color[] Palette =
    [
        Color.Hex("#E84855"), Color.Hex("#3BB273"), Color.Hex("#F9C74F"), Color.Hex("#3A86FF"),
        Color.Hex("#9B5DE5"), Color.Hex("#F15BB5"), Color.Hex("#00BBF9"), Color.Hex("#FF8C42"),
        Color.Hex("#2EC4B6"), Color.Hex("#8AC926"), Color.Hex("#6A4C93"), Color.Hex("#FF595E"),
    ];

    public static Sprite[] Emoji(int packs = 6, int perPack = 12)
    {
        var result = new Sprite[packs * perPack];
        for (var p = 0; p < packs; p++)
            for (var i = 0; i < perPack; i++)
                result[p * perPack + i] = EmojiFace(p, i);
        return result;
    }

    private static Sprite EmojiFace(int pack, int index)
    {
        const int N = 96;
        var px = new byte[N * N * 4];
        // The odd palette entries 1 to 11 tint packs 0 to 5; pack 6 wraps round to entry 1. The
        // tint steps through 0.25, 0.35 and 0.45 with the index while moods cycle by four, so tone
        // and mood pair up differently for 12 pictures.
        var face = Color.Lerp(Color.Hex("#FFD23F"), Palette[(pack * 2 + 1) % Palette.Length], 0.25f + 0.1f * (index % 3));
        var ink = Color.Hex("#3D2B1F");
        var mood = index % 4; // smile, grin, surprise, frown
        for (var y = 0; y < N; y++)
        for (var x = 0; x < N; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            var c = Color.Transparent;
            c = Over(c, Lighten(face, (fy / N - 0.5f) * -0.3f), Circle(fx, fy, 48, 48, 45));
            c = Over(c, ink, Ellipse(fx, fy, 34, 38, 5, 7) + Ellipse(fx, fy, 62, 38, 5, 7));
            // Smile and frown are half circles: the lower half around y 52 and the upper half
            // around y 80.
            var mouth = mood switch
            {
                0 => Arc(fx, fy, 48, 52, 20, 4, lower: true),
                1 => Ellipse(fx, fy, 48, 62, 17, 11) * Below(fy, 60, 63),
                2 => Ring(fx, fy, 48, 66, 8, 3.5f),
                _ => Arc(fx, fy, 48, 80, 16, 4, lower: false),
            };
            c = Over(c, ink, mouth);
            if (index >= 4) c = Over(c, Color.Hex("#FF6B8B").WithAlpha(0.55f), Circle(fx, fy, 24, 58, 7) + Circle(fx, fy, 72, 58, 7));
            Put(px, N, x, y, c);
        }
        return new Sprite($"emoji{pack}_{index}", N, N, px);
    }

    // ----- coverage helpers: 0 outside, 1 inside, a one-pixel soft edge -----

    private static float Edge(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0, 1);

    private static float Circle(float x, float y, float cx, float cy, float r)
        => Edge(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        // Scaling by the smaller radius only approximates pixel distance: the soft edge is one
        // pixel wide along the short axis but about 1.4 along the long one for a 5 by 7 eye.
        return Edge((d - 1) * Math.Min(rx, ry));
    }

    private static float Ring(float x, float y, float cx, float cy, float r, float half)
        => Edge(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - half);

    private static float Arc(float x, float y, float cx, float cy, float r, float half, bool lower)
    {
        var inHalf = lower ? y >= cy : y <= cy;
        return inHalf ? Ring(x, y, cx, cy, r, half) : 0;
    }

    /// <summary>0 above <paramref name="from"/>, rising to 1 at <paramref name="to"/> (y grows downwards).</summary>
    private static float Below(float y, float from, float to) => Math.Clamp((y - from) / (to - from), 0, 1);

    private static Color Lighten(Color c, float amount) => c.Shade(amount);

    /// <summary>Paints <paramref name="top"/> with <paramref name="coverage"/> over <paramref name="under"/> (straight alpha).</summary>
    private static Color Over(Color under, Color top, float coverage)
    {
        var a = Math.Clamp(coverage, 0, 1) * top.A / 255f;
        if (a <= 0) return under;
        var ua = under.A / 255f;
        var oa = a + ua * (1 - a);
        if (oa <= 0) return Color.Transparent;
        // Straight alpha weights each colour by its own alpha and divides by the combined one;
        // without the division, soft edges over transparent pixels would darken.
        byte Mix(byte t, byte u) => (byte)Math.Clamp((t * a + u * ua * (1 - a)) / oa, 0, 255);
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)Math.Clamp(oa * 255, 0, 255));
    }

    private static void Put(byte[] px, int width, int x, int y, Color c)
    {
        var i = (y * width + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }
}
