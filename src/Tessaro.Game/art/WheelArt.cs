/*
 * Paints the fortune wheel and its pointer as two separate sprites, so the wheel can turn while
 * the pointer stays still. CreateFace works from back to front: shadow and gold disc, one wedge
 * and divider per sector, studs on the rim, then the hub over the middle. The caller's function
 * decides where the sectors lie, so the picture and the stop angles must come from the same
 * source.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>The fortune wheel's face and its pointer, painted for a number of sectors.</summary>
public static class WheelArt
{
    /// <summary>
    /// Sectors take these in turn and start over after the eighth.
    /// </summary>
    private static readonly ColorF[] Colors =
    [
        ColorF.Hex("#EE5253"), ColorF.Hex("#FFC428"), ColorF.Hex("#2EC48C"), ColorF.Hex("#5C9BFF"),
        ColorF.Hex("#A55EEA"), ColorF.Hex("#FF9F43"), ColorF.Hex("#1DD1A1"), ColorF.Hex("#FF6B9A"),
    ];

    /// <summary>
    /// Sector i is centred at <paramref name="centreDeg"/>(i) degrees clockwise from twelve o'clock,
    /// so that turning the wheel by that sector's stop angle brings it under the pointer.
    /// </summary>
    public static Sprite CreateFace(int sectors, Func<int, float> centreDeg, int size = 640)
    {
        var c = new PixelCanvas(size, size);
        var mid = c.Center;
        // The margin of 6, the rim and the hub are fixed in pixels; a different size changes only
        // the room left for the sectors.
        var r = size / 2f - 6;
        c.Shadow(Region.Circle(mid, r), new Vector2(0, 8), 10, 0.45f);
        c.Fill(Region.Circle(mid, r), Paints.Radial(mid, r, ColorF.Hex("#FFE27A"), ColorF.Hex("#B8860B")));
        // Leaves a gold rim 34 pixels wide around the sectors.
        var inner = r - 34;
        // The lower bound avoids a division by zero; with no sectors the loop is skipped and the
        // wheel stays a plain disc.
        var span = 360f / Math.Max(1, sectors);
        for (var i = 0; i < sectors; i++)
        {
            // ArcPoints counts from three o'clock; twelve o'clock is -90
            var from = centreDeg(i) - span / 2 - 90;
            // The centre followed by points along the arc makes a pie slice. With 8 sectors and a
            // centre of 0 degrees, the arc runs from -112.5 to -67.5, evenly about twelve o'clock.
            var wedge = new List<Vector2> { mid };
            wedge.AddRange(Region.ArcPoints(mid, inner, from, from + span, 20));
            var color = Colors[i % Colors.Length];
            // When one sector is left over after full rounds of eight, the last would repeat the
            // colour of sector 0 beside it. With 9 sectors, sector 8 takes colour 2 instead of 0.
            if (sectors % Colors.Length == 1 && i == sectors - 1) color = Colors[(i + 2) % Colors.Length];
            c.Fill(Region.Polygon(wedge.ToArray()), Paints.Radial(mid, inner, color.Shade(0.25f), color.Shade(-0.15f)), 1f);
            // Only the starting edge gets a divider, because the far edge is where the next sector
            // starts.
            var a = (from) * MathF.PI / 180f;
            c.Fill(Region.Capsule(mid, mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner, 2.2f), ColorF.White, 1f, 0.85f);
        }
        for (var k = 0; k < 24; k++)
        {
            var a = k * 15f * MathF.PI / 180f;
            // A distance of r - 17 is the middle of the 34 pixel rim; the two numbers belong
            // together.
            var at = mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 17);
            c.Fill(Region.Circle(at, 7), k % 2 == 0 ? ColorF.White : ColorF.Hex("#FFF1B8"), 1f);
        }
        c.Fill(Region.Circle(mid, r).Outline(3), ColorF.Hex("#7A5200"), 1f);
        // Painted after the sectors to cover the point where wedges and dividers meet. The
        // gradient's centre is shifted up and left, so the hub looks domed.
        c.Fill(Region.Circle(mid, 62), Paints.Radial(mid - new Vector2(12, 12), 70, ColorF.Hex("#FFF6D0"), ColorF.Hex("#C9971C")), 1f);
        c.Fill(Region.Circle(mid, 62).Outline(3), ColorF.Hex("#7A5200"), 1f);
        return c.ToSprite("wheel" + sectors);
    }

    /// <summary>The pointer above the wheel, pointing down.</summary>
    public static Sprite CreatePointer()
    {
        var c = new PixelCanvas(120, 150);
        // The tip is at (60, 140), in the middle of the width, with 10 pixels left below it for
        // the shadow.
        var tip = Region.Polygon(new Vector2(14, 20), new Vector2(106, 20), new Vector2(60, 140));
        c.Shadow(tip, new Vector2(0, 5), 6, 0.4f);
        c.Fill(tip, Paints.Linear(new Vector2(14, 20), new Vector2(106, 140), ColorF.Hex("#FF7675"), ColorF.Hex("#C0392B")), 1f);
        c.Fill(tip.Outline(2.5f), ColorF.Hex("#7B1E1E"), 1f);
        c.Fill(Region.Circle(60, 36, 16), ColorF.White, 1f, 0.9f);
        return c.ToSprite("wheel_pointer");
    }
}
