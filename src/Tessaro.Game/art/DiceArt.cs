using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// The die: six faces (white rounded die with pips and a soft shadow), tilted and blurred frames for
/// the roll animation, the pointer shown while the local player may throw, the dimming overlay, and
/// the tile behind the die that the match tints with the seat colour.
/// </summary>
public static class DiceArt
{
    public const int FaceSize = 128;
    public const int RollFrameCount = 6;

    /// <summary>Seconds of the rolling animation; the value is handed on when it ends.</summary>
    public const float RollSeconds = 0.6f;

    private static readonly ColorF PipColor = ColorF.Rgb(38, 36, 56);
    private static readonly ColorF AcePipColor = ColorF.Rgb(214, 30, 40);

    /// <summary>The face for a value 1..6.</summary>
    public static Sprite CreateFace(int value)
    {
        if (value is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(value));
        var canvas = new PixelCanvas(FaceSize, FaceSize);
        PaintDie(canvas, value, 0, 0, 1f);
        return canvas.ToSprite($"dice_{value}");
    }

    /// <summary>Frame i of the roll: the die tilted, with blurred edges and a different face each time.</summary>
    public static Sprite CreateRollFrame(int i)
    {
        if (i < 0 || i >= RollFrameCount) throw new ArgumentOutOfRangeException(nameof(i));
        int[] faces = [3, 5, 2, 6, 1, 4];
        float[] angles = [22, -31, 44, -16, 35, -40];
        var canvas = new PixelCanvas(FaceSize, FaceSize);
        PaintDie(canvas, faces[i], angles[i], 2.6f, 0.94f);
        return canvas.ToSprite($"dice_roll_{i}");
    }

    /// <summary>The bouncing pointer over the local player's die while it may throw.</summary>
    public static Sprite CreateArrow()
    {
        var canvas = new PixelCanvas(96, 112);
        var arrow = Region.Polygon(new(34, 8), new(62, 8), new(62, 50), new(84, 50), new(48, 100), new(12, 50), new(34, 50));
        var rounded = arrow.Offset(-3).Offset(3);
        canvas.Shadow(rounded, new Vector2(0, 4), 5, 0.4f);
        canvas.Fill(rounded.Offset(3), ColorF.White);
        canvas.Fill(rounded, Paints.Vertical(8, 100, ColorF.Rgb(255, 226, 92), ColorF.Rgb(255, 140, 0)));
        canvas.Fill(Region.Capsule(new(41, 16), new(41, 48), 3.5f), ColorF.White, 2, 0.55f);
        return canvas.ToSprite("dice_arrow");
    }

    /// <summary>Laid over a die that is not the one to throw.</summary>
    public static Sprite CreateDimOverlay()
    {
        var canvas = new PixelCanvas(FaceSize, FaceSize);
        canvas.Fill(DieShape(0, 0), ColorF.Rgb(20, 22, 40), 0, 0.55f);
        return canvas.ToSprite("dice_dim");
    }

    /// <summary>The tile behind a die, in greys for tinting with the seat colour.</summary>
    public static Sprite CreateBackground()
    {
        var canvas = new PixelCanvas(160, 160);
        var c = canvas.Center;
        var tile = Region.Box(8, 8, 144, 144, 34);
        canvas.Shadow(tile, new Vector2(0, 5), 6, 0.4f);
        canvas.Fill(tile, Paints.Radial(c - new Vector2(20), 130, ColorF.Grey(1f), ColorF.Grey(0.62f)));
        var well = Region.Box(22, 22, 116, 116, 26);
        canvas.Fill(well, Paints.Vertical(22, 138, ColorF.Grey(0.58f), ColorF.Grey(0.85f)));
        canvas.Fill(well.Outline(1.5f), ColorF.Grey(0.4f), 0, 0.6f);
        canvas.Fill(tile.Outline(2f), ColorF.Grey(0.35f), 0, 0.7f);
        canvas.Fill(Region.Box(14, 12, 132, 30, 20).Intersect(tile), ColorF.White, 6, 0.25f);
        return canvas.ToSprite("dice_background");
    }

    private static Region DieShape(float angle, float blur)
    {
        var die = Region.Box(12 + blur, 10 + blur, 104 - 2 * blur, 104 - 2 * blur, 22);
        return angle == 0 ? die : die.Rotate(angle, new Vector2(64, 62));
    }

    private static void PaintDie(PixelCanvas canvas, int value, float angle, float blur, float scale)
    {
        var pivot = new Vector2(64, 62);
        Region T(Region r) => (scale == 1f ? r : r.Scale(scale, pivot)) is var s && angle != 0 ? s.Rotate(angle, pivot) : s;
        var die = T(Region.Box(12, 10, 104, 104, 22));
        canvas.Shadow(die, new Vector2(0, 6), 7 + blur * 2, 0.38f);
        canvas.Fill(die, Paints.Vertical(10, 114, ColorF.White, ColorF.Rgb(222, 222, 232)), blur);
        canvas.Fill(T(Region.Box(16, 13, 96, 92, 19)), Paints.Vertical(13, 105, ColorF.White, ColorF.Rgb(238, 238, 244)), blur + 1.5f, 0.9f);
        if (blur == 0) canvas.Fill(die.Outline(1.2f), ColorF.Rgb(150, 150, 170), 0, 0.6f);

        const float o = 27;
        var spots = value switch
        {
            1 => new[] { Vector2.Zero },
            2 => [new(-o, -o), new(o, o)],
            3 => [new(-o, -o), Vector2.Zero, new(o, o)],
            4 => [new(-o, -o), new(o, -o), new(-o, o), new(o, o)],
            5 => [new(-o, -o), new(o, -o), Vector2.Zero, new(-o, o), new(o, o)],
            _ => new Vector2[] { new(-o, -o), new(o, -o), new(-o, 0), new(o, 0), new(-o, o), new(o, o) },
        };
        var radius = value == 1 ? 15f : 10.5f;
        var colour = value == 1 ? AcePipColor : PipColor;
        foreach (var s in spots)
        {
            var pip = T(Region.Circle(pivot + s, radius));
            var centre = pip.Bounds.Center;
            canvas.Fill(pip, Paints.Radial(centre + new Vector2(2, 3), radius * 1.2f, colour.Shade(0.25f), colour.Shade(-0.25f)), blur * 0.8f);
            if (blur == 0) canvas.Fill(Region.Circle(centre + new Vector2(0, radius * 0.55f), radius * 0.35f), ColorF.White, 1.5f, 0.35f);
        }
    }
}
