using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// Pawn pictures. A pawn is drawn as two layers: <see cref="CreateBody"/> in greys, which the match
/// tints with the seat colour (white turns into the full colour, the shading into darker tones), and
/// <see cref="CreateGloss"/> in white on top, which stays untinted so the shine survives the tint.
/// The same pair exists for the joint top (two pawns stacked). Baked colour versions are for screens
/// that do not tint.
/// </summary>
public static class PawnArt
{
    public const int Width = 112;
    public const int Height = 144;

    /// <summary>Where the pawn's foot stands in its picture (0..1 of the size): place this on the square.</summary>
    public static readonly Vector2 FootPivot = new(0.5f, 0.8f);

    public static Sprite CreateBody() => BodyCanvas(joint: false).ToSprite("pawn_body");
    public static Sprite CreateGloss() => GlossCanvas(joint: false).ToSprite("pawn_gloss");
    public static Sprite CreateJointBody() => BodyCanvas(joint: true).ToSprite("pawn_joint_body");
    public static Sprite CreateJointGloss() => GlossCanvas(joint: true).ToSprite("pawn_joint_gloss");

    /// <summary>A finished pawn in a seat colour, for pictures that are not tinted.</summary>
    public static Sprite CreateBaked(SeatColor colour, bool joint = false)
    {
        var body = BodyCanvas(joint);
        body.Tint(ColorF.From(ArtPalette.Of(colour)));
        body.Draw(GlossCanvas(joint), 0, 0);
        return body.ToSprite($"pawn_{colour.ToString().ToLowerInvariant()}{(joint ? "_joint" : "")}");
    }

    /// <summary>The marker ring shown under a pawn that may move; the game pulses it.</summary>
    public static Sprite CreateHighlight()
    {
        var canvas = new PixelCanvas(128, 128);
        var c = canvas.Center;
        var glow = ColorF.Rgb(255, 230, 120);
        canvas.Fill(Region.Circle(c, 46).Outline(6), glow, 9, 0.7f);
        canvas.Fill(Region.Circle(c, 46).Outline(3.2f), ColorF.White);
        canvas.Fill(Region.Circle(c, 40), glow, 6, 0.18f);
        for (var i = 0; i < 4; i++)
        {
            var a = (i * 90 - 90) * MathF.PI / 180f;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 58;
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 7;
            var inner = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 49;
            canvas.Fill(Region.Triangle(tip, inner + side, inner - side), ColorF.White, 0, 0.95f);
        }
        return canvas.ToSprite("pawn_highlight");
    }

    private static PixelCanvas BodyCanvas(bool joint)
    {
        var canvas = new PixelCanvas(Width, Height);
        if (!joint)
        {
            PaintBody(canvas, new Vector2(Width / 2f, 0), 1f, 1f);
            return canvas;
        }
        PaintBody(canvas, new Vector2(Width / 2f + 14, 0), 0.8f, 0.82f);
        PaintBody(canvas, new Vector2(Width / 2f - 12, 26), 0.8f, 1f);
        return canvas;
    }

    private static PixelCanvas GlossCanvas(bool joint)
    {
        var canvas = new PixelCanvas(Width, Height);
        if (!joint)
        {
            PaintGloss(canvas, new Vector2(Width / 2f, 0), 1f);
            return canvas;
        }
        PaintGloss(canvas, new Vector2(Width / 2f + 14, 0), 0.8f);
        PaintGloss(canvas, new Vector2(Width / 2f - 12, 26), 0.8f);
        return canvas;
    }

    // Design coordinates: x from the pawn's axis, y from the top of a 144-pixel pawn.
    private static Func<float, float, Vector2> Frame(Vector2 origin, float s) => (x, y) => origin + new Vector2(x, y) * s;

    private static Region Silhouette(Func<float, float, Vector2> P, float s)
    {
        var head = Region.Circle(P(0, 38), 25 * s);
        var body = Region.Polygon(P(-13, 62), P(13, 62), P(33, 110), P(-33, 110));
        var baseDisc = Region.Ellipse(P(0, 112), 42 * s, 15 * s);
        return head.SmoothUnion(body, 9 * s).Union(baseDisc);
    }

    private static void PaintBody(PixelCanvas canvas, Vector2 origin, float s, float brightness)
    {
        var P = Frame(origin, s);
        ColorF G(float v) => ColorF.Grey(Math.Clamp(v * brightness, 0, 1));

        canvas.Fill(Region.Ellipse(P(0, 122), 46 * s, 13 * s), ColorF.Black, 6 * s, 0.35f);

        var baseDisc = Region.Ellipse(P(0, 112), 42 * s, 15 * s);
        canvas.Fill(baseDisc, Paints.Vertical(P(0, 98).Y, P(0, 127).Y, G(0.78f), G(0.42f)));
        canvas.Fill(Region.Ellipse(P(0, 108), 38 * s, 11 * s), Paints.Vertical(P(0, 97).Y, P(0, 119).Y, G(0.95f), G(0.62f)));

        var head = Region.Circle(P(0, 38), 25 * s);
        var body = Region.Polygon(P(-13, 62), P(13, 62), P(31, 108), P(-31, 108));
        var upper = head.SmoothUnion(body, 9 * s);
        var axis = P(-9, 0).X;
        var halfWidth = 36 * s;
        canvas.Fill(upper, p =>
        {
            var t = (p.X - axis) / halfWidth;
            var v = 1f - 0.5f * t * t - 0.08f * (p.Y - P(0, 60).Y) / (60 * s);
            return G(Math.Clamp(v, 0.38f, 1f));
        });
        canvas.Fill(head, Paints.Radial(P(-8, 28), 36 * s, G(1f), G(0.55f)), 0, 0.85f);
        canvas.Fill(Region.Ellipse(P(0, 63), 17 * s, 5 * s), Paints.Vertical(P(0, 58).Y, P(0, 68).Y, G(0.9f), G(0.55f)));
        canvas.Fill(Silhouette(P, s).Outline(1.4f), G(0.3f), 0, 0.7f);
    }

    private static void PaintGloss(PixelCanvas canvas, Vector2 origin, float s)
    {
        var P = Frame(origin, s);
        canvas.Fill(Region.Ellipse(P(-9, 27), 10 * s, 6.5f * s).Rotate(-35, P(-9, 27)), ColorF.White, 2.5f * s, 0.85f);
        canvas.Fill(Region.Circle(P(-1, 22), 2.6f * s), ColorF.White, 1f, 0.9f);
        canvas.Fill(Region.Capsule(P(-12, 74), P(-21, 102), 3.5f * s), ColorF.White, 3f * s, 0.4f);
        canvas.Fill(Region.Ellipse(P(-16, 106), 12 * s, 3 * s), ColorF.White, 2f * s, 0.35f);
    }
}
