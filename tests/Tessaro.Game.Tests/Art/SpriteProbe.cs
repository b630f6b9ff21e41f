/*
 * Reads single pixels, opacity, hue and connected regions from a sprite's RGBA bytes, so that art
 * tests can check what was drawn. At turns a pixel position into the colour tuple that Hue and the
 * test given to CountBlobs take, and HueDistance compares two hues across the 0/360 seam. Nothing
 * is kept between calls.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Tests.Art;

/// <summary>Pixel reads on sprites for the art tests.</summary>
internal static class SpriteProbe
{
    public static (byte R, byte G, byte B, byte A) At(Sprite s, int x, int y)
    {
        var i = (y * s.Width + x) * 4;
        return (s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2], s.Rgba[i + 3]);
    }

    public static (byte R, byte G, byte B, byte A) At(Sprite s, float x, float y) => At(s, (int)x, (int)y);

    /// <summary>Share of pixels that are at least half opaque.</summary>
    public static double Coverage(Sprite s)
    {
        var n = 0;
        for (var i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] >= 128) n++;
        return n / (double)(s.Width * s.Height);
    }

    /// <summary>The hue in degrees of an opaque colour, or -1 for greys.</summary>
    public static double Hue((byte R, byte G, byte B, byte A) c)
    {
        double r = c.R / 255.0, g = c.G / 255.0, b = c.B / 255.0;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var d = max - min;
        // A spread under 0.12 is about 30 of 255 levels: (100, 100, 130) counts as grey, (100,
        // 100, 131) does not.
        if (d < 0.12) return -1;
        double h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        h *= 60;
        // Reds that lean to blue come out negative: (255, 0, 128) gives about -30 and is returned
        // as about 330.
        return h < 0 ? h + 360 : h;
    }

    public static double HueDistance(double a, double b)
    {
        // 350 and 10 differ by 340 one way round, so the result is 20.
        var d = Math.Abs(a - b) % 360;
        return Math.Min(d, 360 - d);
    }

    /// <summary>Connected groups of pixels that pass the test (4-neighbour), ignoring groups smaller than minSize.</summary>
    public static int CountBlobs(Sprite s, Func<(byte R, byte G, byte B, byte A), bool> test, int minSize)
    {
        var seen = new bool[s.Width * s.Height];
        var blobs = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !test(At(s, start % s.Width, start / s.Width))) continue;
            var size = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                size++;
                int x = p % s.Width, y = p / s.Width;
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= s.Width || ny >= s.Height) continue;
                    var q = ny * s.Width + nx;
                    if (seen[q] || !test(At(s, nx, ny))) continue;
                    // Marked when pushed, not when popped, so a pixel with several matching
                    // neighbours is stacked and counted once.
                    seen[q] = true;
                    stack.Push(q);
                }
            }
            if (size >= minSize) blobs++;
        }
        return blobs;
    }
}
