/*
 * Paints avatar pictures in code: an index picks a name and a background colour, Create lays a
 * shaded disc on a fresh canvas, hands it to PaintGuest or PaintCreature, and turns the result
 * into a Sprite. PaintCreature builds a face with local helpers that convert design units to
 * pixels, then a switch with one block per animal. Painting runs back to front, so the order of
 * the fills decides what hides what. No method here writes to shared state, so pictures can be
 * painted in parallel. CreateFrame stands apart and makes a separate picture to lay over an
 * avatar.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// The avatar set: friendly animal faces on coloured round backgrounds, and a plain guest silhouette
/// as the last entry (bots draw their avatars from every entry but the last). Also the frame ring
/// drawn around an avatar.
/// </summary>
public static class AvatarArt
{
    public const int Size = 192;

    /// <summary>
    /// The position is the contract: the same index picks the name, the entry in Backgrounds and,
    /// for animals, the case in PaintCreature. Adding or moving a name means changing all three
    /// together.
    /// </summary>
    public static readonly string[] Names =
    [
        "cat", "dog", "bear", "panda", "fox", "rabbit", "frog", "owl",
        "penguin", "lion", "monkey", "koala", "pig", "tiger", "mouse", "guest",
    ];

    public static int Count => Names.Length;

    private static readonly (int R, int G, int B)[] Backgrounds =
    [
        (96, 170, 255), (255, 170, 90), (130, 210, 160), (255, 130, 150), (120, 200, 230), (190, 150, 240),
        (255, 210, 90), (110, 180, 140), (140, 190, 255), (250, 150, 110), (160, 220, 120), (150, 170, 230),
        (120, 210, 220), (255, 180, 200), (200, 170, 140), (170, 176, 190),
    ];

    /// <summary>
    /// Throws for an index outside 0 to Count - 1. Each call paints a new sprite, so callers that
    /// need it again should keep it; index 4 yields one named avatar_04_fox.
    /// </summary>
    public static Sprite Create(int index)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        var canvas = new PixelCanvas(Size, Size);
        var c = canvas.Center;
        var (r, g, b) = Backgrounds[index];
        var bg = ColorF.Rgb(r, g, b);
        // The radius is 96 - 2 = 94, which leaves a small margin for the smooth edge inside the
        // square.
        var disc = Region.Circle(c, Size / 2f - 2);
        // The gradient's centre sits up and to the left of the disc's, so the light seems to come
        // from there, as it does on the faces.
        canvas.Fill(disc, Paints.Radial(c - new Vector2(30, 40), Size * 0.85f, bg.Shade(0.45f), bg.Shade(-0.2f)));
        canvas.Fill(Region.Circle(c, Size / 2f - 14).Outline(1.5f), ColorF.White, 0, 0.25f);
        // The guest is recognised by name, not by position, so renaming that entry would send it
        // to PaintCreature and paint a mouse.
        if (Names[index] == "guest") PaintGuest(canvas, c, disc);
        else PaintCreature(canvas, c + new Vector2(0, 8), 0.95f, index);
        return canvas.ToSprite($"avatar_{index:00}_{Names[index]}");
    }

    /// <summary>The gold ring laid around an avatar picture (transparent inside).</summary>
    public static Sprite CreateFrame()
    {
        var canvas = new PixelCanvas(224, 224);
        var c = canvas.Center;
        var ring = Region.Circle(c, 103).Outline(8);
        // The shadow goes down before the ring so that the ring covers all but its edge.
        canvas.Shadow(ring, new Vector2(0, 3), 4, 0.4f);
        canvas.Fill(ring, Paints.Linear(c - new Vector2(60, 100), c + new Vector2(60, 100), ColorF.Rgb(255, 240, 160), ColorF.Rgb(200, 130, 20)));
        // The highlight is a thin ring moved up 3 pixels; the intersection cuts off whatever would
        // spill past the gold.
        canvas.Fill(Region.Circle(c, 103).Outline(2.5f).Move(0, -3).Intersect(ring), ColorF.White, 1.5f, 0.5f);
        // These two thin dark lines trace the ring's edges, at 103 + 8 = 111 and 103 - 8 = 95.
        // Change them along with the ring's radius or width.
        canvas.Fill(Region.Circle(c, 111).Outline(1f), ColorF.Rgb(120, 70, 10), 0, 0.6f);
        canvas.Fill(Region.Circle(c, 95).Outline(1f), ColorF.Rgb(120, 70, 10), 0, 0.6f);
        return canvas.ToSprite("avatar_frame");
    }

    private static void PaintGuest(PixelCanvas canvas, Vector2 c, Region disc)
    {
        var tone = ColorF.Rgb(245, 247, 252);
        // The ellipse would run to 144 pixels below the centre, so it is cut to the disc to keep
        // the picture round.
        var shoulders = Region.Ellipse(c + new Vector2(0, 92), 66, 52).Intersect(disc);
        canvas.Fill(shoulders, tone, 0, 0.95f);
        // The head ends 22 pixels below the centre and the shoulders start at 40, so a gap of
        // background separates them.
        var head = Region.Circle(c + new Vector2(0, -14), 36);
        canvas.Shadow(head, new Vector2(0, 4), 6, 0.2f);
        canvas.Fill(head, tone, 0, 0.95f);
    }

    /// <summary>
    /// Paints one of the animal faces (index into <see cref="Names"/>) centred on c; <paramref name="u"/>
    /// scales the design (1 = a face about 130 pixels wide). Shared with the animal emoji.
    /// </summary>
    public static void PaintCreature(PixelCanvas canvas, Vector2 c, float u, int kind)
    {
        // Turns design units, with y pointing down from the face's centre, into canvas pixels.
        // With u = 0.95, P(10, -20) is 9.5 right of c and 19 above it. Lengths passed straight to
        // Region or canvas must be multiplied by u by hand, or they stay the same size when the
        // face is scaled.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * u;
        Region Circ(float x, float y, float r) => Region.Circle(P(x, y), r * u);
        Region Ell(float x, float y, float rx, float ry) => Region.Ellipse(P(x, y), rx * u, ry * u);
        Func<Vector2, ColorF> Shaded(ColorF col, float x = 0, float y = 0, float r = 80) =>
            Paints.Radial(P(x - 18, y - 24), r * u, col.Shade(0.3f), col.Shade(-0.18f));
        void Fill(Region r, ColorF col) => canvas.Fill(r, col);
        // Softness is a length and scales with u; opacity does not.
        void Soft(Region r, ColorF col, float soft, float op) => canvas.Fill(r, col, soft * u, op);

        var ink = ColorF.Rgb(40, 30, 36);
        var pink = ColorF.Rgb(255, 150, 170);
        var white = ColorF.Rgb(255, 252, 248);

        void Eyes(float y, float dx, float rx = 7, float ry = 9)
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                Fill(Ell(sx * dx, y, rx, ry), ink);
                // The glint's shift is not mirrored by sx, so both eyes catch the light on their
                // upper right.
                Fill(Circ(sx * dx + rx * 0.35f, y - ry * 0.4f, rx * 0.38f), ColorF.White);
            }
        }
        // The arc belongs to a circle centred 0.6 r above y, so the mouth's lowest point lies 0.4
        // r below y: Smile(36, 9) bottoms out at 39.6.
        void Smile(float y, float r = 13, float w = 2.8f) =>
            canvas.Fill(Region.Stroke(Region.ArcPoints(P(0, y - r * 0.6f), r * u, 25, 155), w * u), ink);
        void Blush(float y, float dx) { foreach (var sx in new[] { -1f, 1f }) Soft(Ell(sx * dx, y, 11, 7), pink, 4, 0.55f); }
        // Whatever a case fills before calling this ends up behind the head and its shadow;
        // whatever it fills afterwards lies on the face.
        void Head(Region head, ColorF col)
        {
            canvas.Shadow(head, new Vector2(0, 5 * u), 7 * u, 0.25f);
            canvas.Fill(head, Shaded(col));
        }

        // There is no range check: a kind without its own case falls to the mouse.
        switch (kind)
        {
            case 0: // cat
            {
                var fur = ColorF.Rgb(255, 170, 70);
                // The ears come before the head, which hides their lower corners, so they seem to
                // grow from behind it.
                foreach (var sx in new[] { -1f, 1f })
                {
                    Fill(Region.Polygon(P(sx * 54, -22), P(sx * 46, -72), P(sx * 14, -46)), fur.Shade(-0.1f));
                    Fill(Region.Polygon(P(sx * 46, -28), P(sx * 42, -60), P(sx * 22, -44)), pink);
                }
                Head(Ell(0, 4, 60, 52), fur);
                foreach (var sx in new[] { -1f, 1f }) Fill(Region.Capsule(P(sx * 6, -44), P(sx * 10, -26), 3 * u), fur.Shade(-0.25f));
                Fill(Ell(0, 26, 26, 17), white);
                Eyes(-4, 22);
                Fill(Region.Triangle(P(-7, 14), P(7, 14), P(0, 22)), pink.Shade(-0.2f));
                Smile(36, 9);
                // Three whiskers a side fan outwards: they start at heights 16, 22 and 28 and end
                // at 8, 18 and 28.
                foreach (var sx in new[] { -1f, 1f })
                    for (var i = -1; i <= 1; i++)
                        Fill(Region.Capsule(P(sx * 30, 22 + i * 6), P(sx * 58, 18 + i * 10), 1.2f * u), ink.WithAlpha(0.6f));
                Blush(22, 38);
                break;
            }
            case 1: // dog
            {
                var fur = ColorF.Rgb(196, 140, 90);
                Head(Ell(0, 2, 54, 54), fur);
                // Unlike the cat's, these ears follow the head so that they hang over its sides.
                // Multiplying the angle by sx mirrors the tilt.
                foreach (var sx in new[] { -1f, 1f }) Fill(Ell(sx * 52, 4, 16, 36).Rotate(sx * -18, P(sx * 52, 4)), fur.Shade(-0.4f));
                // The patch is on one side only and must come before Eyes, or it would cover the
                // right eye.
                Fill(Ell(20, -16, 20, 18), fur.Shade(-0.3f));
                Fill(Ell(0, 28, 28, 20), white);
                Eyes(-8, 22);
                Fill(Ell(0, 16, 11, 8), ink);
                Fill(Circ(-3, 13, 3), ColorF.White.WithAlpha(0.8f));
                // The tongue starts at 32 and the mouth line, drawn next, bottoms out at 38, so
                // the line crosses the tongue.
                Fill(Ell(0, 42, 8, 10), ColorF.Rgb(240, 90, 110));
                Smile(34, 10);
                break;
            }
            case 2: // bear
            {
                var fur = ColorF.Rgb(150, 100, 66);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 42, -40, 20), fur.Shade(-0.1f)); Fill(Circ(sx * 42, -40, 10), fur.Shade(0.3f)); }
                Head(Circ(0, 4, 56), fur);
                Fill(Ell(0, 26, 27, 20), ColorF.Rgb(236, 200, 160));
                Eyes(-6, 22);
                Fill(Ell(0, 16, 10, 7), ink);
                Smile(32, 9);
                Blush(18, 36);
                break;
            }
            case 3: // panda
            {
                foreach (var sx in new[] { -1f, 1f }) Fill(Circ(sx * 44, -40, 19), ink);
                Head(Circ(0, 4, 57), white);
                // The dark patches would swallow the ink eyes that Eyes draws, so this face paints
                // its own: a white circle with a smaller ink pupil on each patch.
                foreach (var sx in new[] { -1f, 1f }) Fill(Ell(sx * 22, -4, 15, 19).Rotate(sx * 25, P(sx * 22, -4)), ink);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 21, -5, 6), ColorF.White); Fill(Circ(sx * 21, -5, 3.5f), ink); }
                Fill(Ell(0, 18, 9, 6), ink);
                Smile(32, 9);
                Blush(24, 38);
                break;
            }
            case 4: // fox
            {
                var fur = ColorF.Rgb(245, 120, 40);
                foreach (var sx in new[] { -1f, 1f })
                {
                    Fill(Region.Polygon(P(sx * 58, -16), P(sx * 50, -80), P(sx * 12, -44)), fur.Shade(-0.1f));
                    Fill(Region.Polygon(P(sx * 48, -26), P(sx * 45, -64), P(sx * 22, -44)), ink.Shade(0.2f));
                }
                // Offset rounds the triangle's corners and the smooth union blends it into an
                // ellipse, giving a broad brow and a narrow chin. Both blend lengths carry u so
                // that the shape holds at other scales.
                Head(Region.Polygon(P(-62, -16), P(62, -16), P(0, 56)).Offset(10 * u).SmoothUnion(Ell(0, -6, 50, 40), 12 * u), fur);
                foreach (var sx in new[] { -1f, 1f }) Fill(Region.Polygon(P(sx * 70, 0), P(sx * 4, 14), P(0, 58)).Offset(4 * u), white);
                Eyes(-6, 24, 6.5f, 8.5f);
                Fill(Ell(0, 50, 9, 7), ink);
                break;
            }
            case 5: // rabbit
            {
                var fur = ColorF.Rgb(240, 240, 246);
                foreach (var sx in new[] { -1f, 1f })
                {
                    // Outer and inner ear turn by the same angle, each about its own centre, which
                    // keeps the pink lined up with the fur.
                    Fill(Ell(sx * 22, -60, 14, 36).Rotate(sx * 10, P(sx * 22, -60)), fur.Shade(-0.08f));
                    Fill(Ell(sx * 22, -58, 7, 26).Rotate(sx * 10, P(sx * 22, -58)), pink);
                }
                Head(Ell(0, 10, 54, 48), fur);
                Eyes(0, 22);
                Fill(Ell(0, 18, 7, 5), pink.Shade(-0.2f));
                Fill(Region.Capsule(P(0, 22), P(0, 30), 1.6f * u), ink);
                Smile(38, 8);
                // Box takes plain numbers, so the corner is converted through P and the sizes
                // through u. The tooth spans -6 to 6 and is filled after the smile to cover the
                // middle of the mouth line.
                Fill(Region.Box(P(-6, 36).X, P(0, 36).Y, 12 * u, 10 * u, 2 * u), ColorF.White);
                Blush(22, 36);
                break;
            }
            case 6: // frog
            {
                var skin = ColorF.Rgb(110, 200, 80);
                // These bulges rise about 20 units above the head's top edge; the whites and
                // pupils wait until after Head so that it does not cover them.
                foreach (var sx in new[] { -1f, 1f }) Fill(Circ(sx * 30, -34, 22), skin.Shade(-0.05f));
                Head(Ell(0, 10, 62, 46), skin);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 30, -36, 15), ColorF.White); Fill(Circ(sx * 30, -34, 8), ink); Fill(Circ(sx * 27, -37, 3), ColorF.White); }
                canvas.Fill(Region.Stroke(Region.ArcPoints(P(0, 2), 36 * u, 25, 155), 3 * u), ink);
                Blush(18, 42);
                foreach (var sx in new[] { -1f, 1f }) Fill(Circ(sx * 6, 0, 2.2f), ink);
                break;
            }
            case 7: // owl
            {
                var fur = ColorF.Rgb(150, 110, 80);
                foreach (var sx in new[] { -1f, 1f }) Fill(Region.Polygon(P(sx * 50, -20), P(sx * 52, -66), P(sx * 18, -42)), fur.Shade(-0.2f));
                Head(Ell(0, 6, 60, 56), fur);
                Fill(Ell(0, 30, 34, 26), ColorF.Rgb(236, 210, 170));
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 24, -8, 20), ColorF.Rgb(255, 236, 200)); Fill(Circ(sx * 24, -8, 11), ink); Fill(Circ(sx * 20, -12, 3.5f), ColorF.White); }
                Fill(Region.Triangle(P(-8, 8), P(8, 8), P(0, 24)), ColorF.Rgb(255, 170, 40));
                break;
            }
            case 8: // penguin
            {
                Head(Circ(0, 4, 58), ColorF.Rgb(50, 60, 80));
                // Joining three ellipses gives one face patch with a lobe behind each eye and a
                // wide chin.
                Fill(Ell(-18, 10, 26, 32).Union(Ell(18, 10, 26, 32)).Union(Ell(0, 30, 40, 26)), white);
                Eyes(-2, 20, 6, 8);
                Fill(Region.Polygon(P(-12, 14), P(12, 14), P(0, 28)).Offset(2 * u), ColorF.Rgb(255, 160, 40));
                Blush(22, 32);
                break;
            }
            case 9: // lion
            {
                var mane = ColorF.Rgb(190, 100, 40);
                var star = Region.Star(P(0, 4), 76 * u, 58 * u, 12).Offset(6 * u);
                // The mane gets its own shadow and a wider gradient, since it is larger than a
                // head. Head then casts a second shadow onto it, which lifts the face off the
                // mane.
                canvas.Shadow(star, new Vector2(0, 5 * u), 7 * u, 0.25f);
                canvas.Fill(star, Shaded(mane, 0, 0, 100));
                var face = ColorF.Rgb(255, 200, 90);
                Head(Circ(0, 6, 46), face);
                // Filled after the head, so these ears sit in front of the mane and the face.
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 36, -32, 12), face.Shade(-0.1f)); Fill(Circ(sx * 36, -32, 6), mane); }
                Fill(Ell(0, 26, 22, 15), ColorF.Rgb(255, 235, 190));
                Eyes(-6, 18, 6, 8);
                Fill(Region.Triangle(P(-8, 14), P(8, 14), P(0, 23)), ColorF.Rgb(120, 60, 40));
                Smile(34, 8);
                break;
            }
            case 10: // monkey
            {
                var fur = ColorF.Rgb(140, 90, 60);
                var face = ColorF.Rgb(250, 210, 170);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 58, 0, 18), fur); Fill(Circ(sx * 58, 0, 10), face); }
                Head(Circ(0, 4, 54), fur);
                // The face patch has its lobes at 17 to either side, matching the eye spacing on
                // the next line; move them together.
                Fill(Ell(-17, -4, 20, 22).Union(Ell(17, -4, 20, 22)).Union(Ell(0, 26, 34, 24)), face);
                Eyes(-6, 17, 6, 8);
                foreach (var sx in new[] { -1f, 1f }) Fill(Circ(sx * 5, 16, 2.5f), ink);
                Smile(34, 12);
                break;
            }
            case 11: // koala
            {
                var fur = ColorF.Rgb(160, 166, 178);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 50, -28, 28), fur.Shade(-0.05f)); Fill(Circ(sx * 50, -28, 16), ColorF.Rgb(240, 220, 226)); }
                Head(Ell(0, 8, 54, 50), fur);
                Eyes(-4, 24, 6, 7);
                Fill(Ell(0, 18, 14, 20), ink.Shade(0.15f));
                // A half-transparent shine, which has to follow the nose it lies on.
                Fill(Ell(-4, 10, 4, 6), ColorF.White.WithAlpha(0.5f));
                Smile(44, 8);
                Blush(22, 38);
                break;
            }
            case 12: // pig
            {
                var skin = ColorF.Rgb(255, 176, 190);
                // Offset grows the triangles by 3 units and rounds their tips.
                foreach (var sx in new[] { -1f, 1f }) Fill(Region.Polygon(P(sx * 50, -22), P(sx * 48, -60), P(sx * 18, -40)).Offset(3 * u), skin.Shade(-0.1f));
                Head(Ell(0, 6, 58, 52), skin);
                Eyes(-10, 24, 6, 8);
                Fill(Ell(0, 18, 20, 14), skin.Shade(-0.15f));
                foreach (var sx in new[] { -1f, 1f }) Fill(Ell(sx * 7, 18, 3.5f, 5), ColorF.Rgb(190, 90, 110));
                Smile(40, 8);
                Blush(12, 40);
                break;
            }
            case 13: // tiger
            {
                var fur = ColorF.Rgb(255, 150, 40);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 44, -38, 18), fur.Shade(-0.05f)); Fill(Circ(sx * 44, -38, 9), white); }
                Head(Ell(0, 6, 60, 52), fur);
                // The cheek stripes are wedges that start near the head's edge and point inwards.
                // They follow Head so as to lie on the fur, and the muzzle comes later.
                foreach (var sx in new[] { -1f, 1f })
                {
                    Fill(Region.Polygon(P(sx * 60, -6), P(sx * 36, 0), P(sx * 58, 6)), ink);
                    Fill(Region.Polygon(P(sx * 58, 14), P(sx * 38, 14), P(sx * 54, 22)), ink);
                }
                Fill(Region.Polygon(P(-10, -44), P(10, -44), P(0, -24)), ink);
                Fill(Ell(0, 26, 28, 18), white);
                Eyes(-8, 22);
                Fill(Region.Triangle(P(-8, 14), P(8, 14), P(0, 22)), ColorF.Rgb(240, 100, 110));
                Smile(34, 9);
                break;
            }
            default: // mouse
            {
                var fur = ColorF.Rgb(170, 172, 184);
                foreach (var sx in new[] { -1f, 1f }) { Fill(Circ(sx * 46, -36, 28), fur.Shade(-0.05f)); Fill(Circ(sx * 46, -36, 17), pink); }
                Head(Ell(0, 10, 50, 46), fur);
                Eyes(0, 18);
                Fill(Circ(0, 22, 7), pink.Shade(-0.25f));
                // The step of 2 skips the middle whisker, leaving two a side: one from height 23
                // up to 14, the other from 29 to 30.
                foreach (var sx in new[] { -1f, 1f })
                    for (var i = -1; i <= 1; i += 2)
                        Fill(Region.Capsule(P(sx * 16, 26 + i * 3), P(sx * 46, 22 + i * 8), 1.2f * u), ink.WithAlpha(0.6f));
                Smile(38, 8);
                Blush(22, 32);
                break;
            }
        }
    }
}
