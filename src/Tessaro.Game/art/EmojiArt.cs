/*
 * Paints one 128-pixel emoji on demand from code, with no image files read here. Create splits the
 * list position into a pack and a place within it, hands a fresh canvas to that pack's painter,
 * and turns the result into a named sprite. The painters work in fixed pixel coordinates with y
 * growing downwards, and lay shapes from back to front, so the order of calls decides what hides
 * what. Small helpers such as Face, Heart and Ball paint the base that later strokes go over.
 * Nothing is cached and the shared colours are read-only, so calls of Create do not depend on one
 * another.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// The emoji list: six packs of twelve, pack after pack (smiles, love, animals, food, sports,
/// symbols). Pack 0 is free; an emoji is known everywhere by its position in the whole list.
/// </summary>
public static class EmojiArt
{
    /// <summary>
    /// The painters use literal coordinates made for a 128 by 128 square with its middle at (64,
    /// 64). Changing this number alone resizes the canvas but not the drawings.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// The painters spell out cases 0 to 10 and leave 11 to the default branch, so a larger value
    /// would repeat the last picture. It would also shift the position of every emoji after the
    /// first pack.
    /// </summary>
    public const int PerPack = 12;
    /// <summary>
    /// Must agree with the number of entries in PackNames and with the pack switch in Create.
    /// </summary>
    public const int PackCount = 6;
    public const int Count = PerPack * PackCount;

    /// <summary>
    /// The order follows the switch in Create, because the same pack number picks both the painter
    /// and the name. These words become part of the sprite names, so renaming one renames twelve
    /// sprites.
    /// </summary>
    public static readonly IReadOnlyList<string> PackNames = ["smiles", "love", "animals", "food", "sports", "symbols"];

    private static readonly ColorF Ink = ColorF.Rgb(70, 40, 20);
    private static readonly ColorF Yellow = ColorF.Rgb(255, 204, 50);
    private static readonly ColorF HeartRed = ColorF.Rgb(240, 40, 70);

    /// <summary>
    /// Builds a new canvas and sprite on each call, so a caller that shows the same emoji often
    /// should hold on to the result.
    /// </summary>
    public static Sprite Create(int index)
    {
        // The check has to come before the division. Position -1 would give pack 0 and place -1,
        // which lands in the default branch of Smile, and 72 would be painted by Symbols before
        // PackNames failed on pack 6.
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        var canvas = new PixelCanvas(Size, Size);
        // Integer division and remainder split the position: 27 gives pack 2 and place 3, the
        // fourth animal.
        var pack = index / PerPack;
        var k = index % PerPack;
        switch (pack)
        {
            case 0: Smile(canvas, k); break;
            case 1: Love(canvas, k); break;
            // The animals reuse the avatar creatures, so k, from 0 to 11, selects the creature
            // there and a change to PaintCreature changes this pack too.
            case 2: AvatarArt.PaintCreature(canvas, new Vector2(64, 70), 0.72f, k); break;
            case 3: Food(canvas, k); break;
            case 4: Sports(canvas, k); break;
            default: Symbols(canvas, k); break;
        }
        // The position is padded to two digits but the place in the pack is not: position 5
        // becomes emoji_05_smiles_5 and 27 becomes emoji_27_animals_3.
        return canvas.ToSprite($"emoji_{index:00}_{PackNames[pack]}_{k}");
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Lays the round head that eyes and mouth go on, so it must be called before them or it would
    /// cover them. Without a tone the face is yellow.
    /// </summary>
    private static void Face(PixelCanvas c, ColorF? tone = null)
    {
        var col = tone ?? Yellow;
        var face = Region.Circle(64, 66, 54);
        c.Shadow(face, V(0, 4), 5, 0.3f);
        // The highlight sits up and to the left of the disc's own centre. The farthest rim point
        // is about 81 pixels from it, so the gradient reaches its second colour just at the lower
        // right edge.
        c.Fill(face, Paints.Radial(V(48, 44), 80, col.Shade(0.35f), col.Shade(-0.2f)));
        c.Fill(face.Outline(1.2f), col.Shade(-0.45f), 0, 0.6f);
    }

    /// <summary>
    /// Angles are in degrees, and as y grows downwards, 90 points down. So 25 to 155 bends like a
    /// smile and 200 to 340 like an arch. Centre (64, 70) with radius 24 puts the lowest point of a
    /// smile at y 94 and its ends near y 80.
    /// </summary>
    private static void Arc(PixelCanvas c, float x, float y, float r, float from, float to, float w, ColorF? col = null) =>
        c.Fill(Region.Stroke(Region.ArcPoints(V(x, y), r, from, to), w), col ?? Ink);

    /// <summary>
    /// The eyes stand 20 pixels either side of the middle line at x 64. The white glint keeps its
    /// size and its offset from the eye's centre whatever rx and ry are, so very small eyes would
    /// be mostly white.
    /// </summary>
    private static void DotEyes(PixelCanvas c, float y = 54, float rx = 6, float ry = 9)
    {
        foreach (var x in new[] { 44f, 84f })
        {
            c.Fill(Region.Ellipse(x, y, rx, ry), Ink);
            c.Fill(Region.Circle(x + 2, y - 3, 2.2f), ColorF.White);
        }
    }

    /// <summary>
    /// Draws closed, arched eyes. The arc's centre lies 4 below y and its radius is 9, so the top
    /// of the arch is at y - 5: the default 56 puts it at 51.
    /// </summary>
    private static void HappyEyes(PixelCanvas c, float y = 56)
    {
        Arc(c, 44, y + 4, 9, 200, 340, 3.5f);
        Arc(c, 84, y + 4, 9, 200, 340, 3.5f);
    }

    private static void Blush(PixelCanvas c)
    {
        c.Fill(Region.Ellipse(34, 78, 9, 6), ColorF.Rgb(255, 120, 120), 4, 0.5f);
        c.Fill(Region.Ellipse(94, 78, 9, 6), ColorF.Rgb(255, 120, 120), 4, 0.5f);
    }

    /// <summary>
    /// y is the flat upper lip and r the depth below it. Tongue and teeth are clipped to the mouth,
    /// so they cannot spill onto the face. With y 72 and r 26 the mouth ends at 98, the teeth stop
    /// near 79 and the tongue starts near 82, so the two stay apart.
    /// </summary>
    private static void OpenMouth(PixelCanvas c, float y, float r)
    {
        // Only the top edge of the box matters: it cuts the circle in half, while the other sides
        // lie outside the circle.
        var mouth = Region.Circle(64, y, r).Intersect(Region.Box(0, y, 128, 128));
        c.Fill(mouth, ColorF.Rgb(120, 30, 30));
        c.Fill(Region.Circle(64, y + r, r * 0.6f).Intersect(mouth), ColorF.Rgb(240, 90, 100));
        c.Fill(Region.Box(64 - r * 0.8f, y, r * 1.6f, r * 0.28f, 2).Intersect(mouth), ColorF.White);
    }

    /// <summary>
    /// The gradient and the glint scale with size, but the shadow keeps its pixel offset, so small
    /// hearts cast a relatively larger one. At (64, 66) with size 100 the gradient starts at (44,
    /// 41) and the glint is centred on (42, 48).
    /// </summary>
    private static void Heart(PixelCanvas c, Vector2 at, float size, ColorF col)
    {
        var h = Region.Heart(at, size);
        c.Shadow(h, V(0, 3), 4, 0.3f);
        c.Fill(h, Paints.Radial(at - V(size * 0.2f, size * 0.25f), size * 0.8f, col.Shade(0.3f), col.Shade(-0.2f)));
        c.Fill(Region.Ellipse(at.X - size * 0.22f, at.Y - size * 0.18f, size * 0.1f, size * 0.07f).Rotate(-35, at - V(size * 0.22f, size * 0.18f)), ColorF.White, 1.5f, 0.8f);
    }

    /// <summary>
    /// Every case starts with Face and adds features on top. The default branch is place 11.
    /// </summary>
    private static void Smile(PixelCanvas c, int k)
    {
        switch (k)
        {
            case 0: Face(c); DotEyes(c); Arc(c, 64, 70, 24, 25, 155, 3.5f); Blush(c); break;
            case 1: Face(c); DotEyes(c, 50); OpenMouth(c, 72, 26); break;
            case 2:
                Face(c); HappyEyes(c, 50); OpenMouth(c, 72, 26);
                // A circle blended with a triangle whose tip points up makes a teardrop, one at
                // each side of the face.
                foreach (var x in new[] { 24f, 104f }) c.Fill(Region.Circle(x, 64, 8).SmoothUnion(Region.Triangle(V(x - 7, 62), V(x + 7, 62), V(x, 48)), 3), ColorF.Rgb(80, 170, 255));
                break;
            // The wink mixes both eye styles by hand: the left eye is a default dot eye without
            // its glint, and the right one equals the right eye of HappyEyes at y 54.
            case 3: Face(c); c.Fill(Region.Ellipse(44, 54, 6, 9), Ink); Arc(c, 84, 58, 9, 200, 340, 3.5f); Arc(c, 64, 70, 24, 25, 155, 3.5f); Blush(c); break;
            case 4:
                Face(c);
                // The lenses span x 23 to 61 and 67 to 105. The bar painted next runs from 23 to
                // 105 and closes the gap between them.
                foreach (var x in new[] { 42f, 86f }) c.Fill(Region.Box(x - 19, 42, 38, 24, 10), ColorF.Rgb(30, 30, 40));
                c.Fill(Region.Capsule(V(23, 50), V(105, 50), 3), ColorF.Rgb(30, 30, 40));
                c.Fill(Region.Capsule(V(30, 47), V(40, 47), 2), ColorF.White, 1, 0.6f);
                // Moving the centre to x 70 and stopping at 130 degrees instead of 155 makes the
                // smile lopsided.
                Arc(c, 70, 74, 20, 25, 130, 3.5f);
                break;
            case 5: Face(c); DotEyes(c, 50, 7, 10); c.Fill(Region.Ellipse(64, 86, 10, 13), ColorF.Rgb(120, 30, 30)); break;
            case 6:
                // The centre lies below the mouth and the arc passes over the top, from 215 to 325
                // degrees, which turns the smile into a frown whose highest point is at y 78.
                Face(c); DotEyes(c); Arc(c, 64, 98, 20, 215, 325, 3.5f);
                c.Fill(Region.Circle(86, 76, 6).SmoothUnion(Region.Triangle(V(80, 74), V(92, 74), V(86, 62)), 2), ColorF.Rgb(80, 170, 255));
                break;
            case 7:
                Face(c, ColorF.Rgb(250, 100, 60)); DotEyes(c, 58, 5, 7);
                // The inner ends of the brows are 8 pixels lower than the outer ones, which gives
                // the angry look.
                c.Fill(Region.Capsule(V(32, 40), V(54, 48), 3.5f), Ink); c.Fill(Region.Capsule(V(96, 40), V(74, 48), 3.5f), Ink);
                Arc(c, 64, 100, 20, 225, 315, 3.5f);
                break;
            case 8:
                Face(c); HappyEyes(c); Arc(c, 64, 68, 24, 25, 155, 3.5f);
                // The tongue goes on after the mouth line and hides its middle, as the line's
                // lowest point, y 92, falls inside the tongue's 82 to 106.
                c.Fill(Region.Box(54, 82, 20, 24, 10), ColorF.Rgb(240, 90, 110)); c.Fill(Region.Capsule(V(64, 86), V(64, 98), 1.2f), ColorF.Rgb(190, 50, 70));
                break;
            case 9: Face(c); DotEyes(c); c.Fill(Region.Capsule(V(46, 86), V(82, 86), 3.5f), Ink); break;
            case 10:
                Face(c); Arc(c, 44, 52, 9, 20, 160, 3.5f); Arc(c, 84, 52, 9, 20, 160, 3.5f); c.Fill(Region.Ellipse(64, 88, 7, 5), Ink);
                // The four points run top left, top right, bottom left, bottom right, so one
                // stroke draws a letter Z. The first, with s 9, goes from (87, 15) to (105, 33).
                foreach (var (x, y, s) in new[] { (96f, 24f, 9f), (110f, 10f, 6f) })
                    c.Fill(Region.Stroke([V(x - s, y - s), V(x + s, y - s), V(x - s, y + s), V(x + s, y + s)], 2.2f), ColorF.Rgb(90, 120, 220));
                break;
            default:
                Face(c); HappyEyes(c, 52); Arc(c, 64, 70, 24, 25, 155, 3.5f); Blush(c);
                c.Fill(Region.Star(V(104, 24), 12, 5, 4), ColorF.Rgb(255, 250, 200)); c.Fill(Region.Star(V(22, 30), 8, 3, 4), ColorF.Rgb(255, 250, 200));
                break;
        }
    }

    private static void Love(PixelCanvas c, int k)
    {
        var centre = V(64, 66);
        switch (k)
        {
            case 0: Heart(c, centre, 100, HeartRed); break;
            case 1: Heart(c, centre, 100, ColorF.Rgb(255, 120, 180)); break;
            case 2:
                var h = Region.Heart(centre, 100);
                // Covers all that lies right of a zigzag line. The corners at x 200 are far
                // outside the canvas, so only the zigzag cuts the heart.
                var crack = Region.Polygon(V(60, 20), V(72, 44), V(58, 62), V(74, 84), V(64, 120), V(200, 120), V(200, 0), V(66, 0));
                c.Shadow(h, V(0, 3), 4, 0.3f);
                // The cutter is grown by 2 here and shrunk by 2 for the other half, which opens a
                // gap of about 4 pixels along the crack before the right half is moved away.
                c.Fill(h.Subtract(crack.Offset(2)), HeartRed.Shade(-0.05f));
                c.Fill(h.Intersect(crack.Offset(-2)).Move(6, 4), HeartRed.Shade(-0.15f));
                break;
            case 3: Heart(c, V(46, 52), 66, ColorF.Rgb(255, 110, 170)); Heart(c, V(80, 78), 72, HeartRed); break;
            case 4:
                // The hearts stand where DotEyes puts its default eyes, at (44, 54) and (84, 54),
                // and take their place.
                Face(c); Heart(c, V(44, 54), 28, HeartRed); Heart(c, V(84, 54), 28, HeartRed); Arc(c, 64, 72, 22, 25, 155, 3.5f);
                break;
            case 5:
                Face(c); Arc(c, 44, 52, 8, 20, 160, 3.5f); Arc(c, 84, 52, 8, 20, 160, 3.5f);
                c.Fill(Region.Stroke([V(60, 76), V(70, 82), V(60, 88), V(70, 94)], 3f), Ink);
                Heart(c, V(100, 88), 26, HeartRed); Blush(c);
                break;
            case 6: Face(c); HappyEyes(c); Arc(c, 64, 70, 22, 25, 155, 3.5f); c.Fill(Region.Ellipse(34, 78, 12, 8), ColorF.Rgb(255, 90, 110), 3, 0.8f); c.Fill(Region.Ellipse(94, 78, 12, 8), ColorF.Rgb(255, 90, 110), 3, 0.8f); break;
            case 7:
                Heart(c, centre, 96, ColorF.Rgb(255, 80, 120));
                foreach (var (x, y, s) in new[] { (100f, 22f, 14f), (20f, 30f, 10f), (106f, 100f, 9f) }) c.Fill(Region.Star(V(x, y), s, s * 0.35f, 4), ColorF.Rgb(255, 220, 90));
                break;
            case 8: Heart(c, centre, 100, ColorF.Rgb(160, 90, 230)); break;
            case 9:
                Heart(c, centre, 92, HeartRed);
                // The shaft is painted after the heart, so it runs across the front. The tip and
                // the feathers then cover its two ends.
                c.Fill(Region.Capsule(V(14, 104), V(112, 30), 3), ColorF.Rgb(140, 90, 40));
                c.Fill(Region.Triangle(V(118, 24), V(100, 30), V(110, 42)), ColorF.Rgb(200, 200, 210));
                c.Fill(Region.Polygon(V(14, 104), V(8, 96), V(18, 92), V(24, 100)), ColorF.Rgb(255, 210, 90));
                break;
            case 10:
                var env = Region.Box(14, 32, 100, 70, 8);
                c.Shadow(env, V(0, 3), 4, 0.3f);
                c.Fill(env, Paints.Vertical(32, 102, ColorF.White, ColorF.Rgb(230, 230, 240)));
                // The flap is just a V-shaped line. Its point at (64, 72) is hidden by the heart,
                // which is painted afterwards as a seal.
                c.Fill(Region.Stroke([V(16, 36), V(64, 72), V(112, 36)], 2.5f), ColorF.Rgb(200, 200, 215));
                Heart(c, V(64, 70), 34, HeartRed);
                break;
            default:
                Face(c); DotEyes(c); Arc(c, 64, 70, 24, 25, 155, 3.5f); Blush(c);
                Heart(c, V(20, 24), 24, HeartRed); Heart(c, V(108, 28), 20, ColorF.Rgb(255, 110, 170)); Heart(c, V(104, 104), 22, HeartRed);
                break;
        }
    }

    /// <summary>
    /// Hands back the disc's region so that callers can clip seams and patches to it; those that
    /// keep their marks well inside discard it. At the default radius the farthest rim point is
    /// about 79 pixels from the highlight and the gradient is 88 long, so the darkest tone is never
    /// quite reached.
    /// </summary>
    private static void Ball(PixelCanvas c, ColorF col, out Region ball, float r = 52)
    {
        ball = Region.Circle(64, 64, r);
        c.Shadow(ball, V(0, 4), 5, 0.3f);
        c.Fill(ball, Paints.Radial(V(46, 44), r * 1.7f, col.Shade(0.4f), col.Shade(-0.25f)));
    }

    /// <summary>
    /// A fixed glint at the upper left, which suits shapes that fill the middle of the square.
    /// Callers paint it last, since later fills would cover it.
    /// </summary>
    private static void Shine(PixelCanvas c) => c.Fill(Region.Ellipse(44, 38, 14, 8).Rotate(-30, V(44, 38)), ColorF.White, 3, 0.55f);

    private static void Food(PixelCanvas c, int k)
    {
        var green = ColorF.Rgb(80, 180, 70);
        var brown = ColorF.Rgb(140, 90, 50);
        switch (k)
        {
            case 0: // apple
                c.Fill(Region.Capsule(V(64, 30), V(68, 14), 3), brown);
                c.Fill(Region.Ellipse(82, 22, 14, 7).Rotate(-25, V(82, 22)), green);
                // Two circles blended over 10 pixels make the shoulders, and the small circle cuts
                // the dip where the stem stands.
                var apple = Region.Circle(48, 68, 34).SmoothUnion(Region.Circle(80, 68, 34), 10).Subtract(Region.Circle(64, 28, 8));
                c.Shadow(apple, V(0, 4), 5, 0.3f);
                c.Fill(apple, Paints.Radial(V(44, 50), 80, ColorF.Rgb(255, 90, 80), ColorF.Rgb(190, 20, 30)));
                Shine(c);
                break;
            case 1: // cherries
                // Both stalks meet at (72, 16). They are painted before the fruit, so the cherries
                // hide their lower ends.
                c.Fill(Region.Stroke([V(40, 84), V(56, 40), V(72, 16)], 2.5f), green.Shade(-0.2f));
                c.Fill(Region.Stroke([V(88, 90), V(80, 44), V(72, 16)], 2.5f), green.Shade(-0.2f));
                c.Fill(Region.Ellipse(84, 20, 14, 6).Rotate(-20, V(84, 20)), green);
                foreach (var (x, y) in new[] { (40f, 90f), (88f, 96f) })
                {
                    var ch = Region.Circle(x, y, 22);
                    c.Shadow(ch, V(0, 3), 4, 0.3f);
                    c.Fill(ch, Paints.Radial(V(x - 8, y - 8), 34, ColorF.Rgb(255, 80, 90), ColorF.Rgb(170, 10, 30)));
                    c.Fill(Region.Circle(x - 8, y - 8, 5), ColorF.White, 2, 0.6f);
                }
                break;
            case 2: // pizza slice
                var slice = Region.Polygon(V(16, 28), V(112, 28), V(64, 118)).Offset(4);
                c.Shadow(slice, V(0, 4), 5, 0.3f);
                c.Fill(slice, ColorF.Rgb(255, 214, 110));
                // The crust goes on after the cheese, so it covers the slice's straight top edge.
                c.Fill(Region.Box(12, 16, 104, 20, 10), ColorF.Rgb(210, 140, 60));
                foreach (var (x, y) in new[] { (48f, 50f), (78f, 52f), (62f, 80f) }) c.Fill(Region.Circle(x, y, 9), ColorF.Rgb(220, 50, 40));
                c.Fill(Region.Circle(86, 72, 4), green);
                break;
            case 3: // donut
                var ring = Region.Circle(64, 64, 50).Subtract(Region.Circle(64, 64, 17));
                c.Shadow(ring, V(0, 4), 5, 0.3f);
                c.Fill(ring, ColorF.Rgb(220, 160, 90));
                // The icing sits 4 pixels higher than the dough, which leaves 2 pixels of dough
                // showing at the top and 10 at the bottom.
                var icing = Region.Circle(64, 60, 44).Subtract(Region.Circle(64, 62, 20));
                c.Fill(icing, Paints.Radial(V(48, 44), 80, ColorF.Rgb(255, 160, 200), ColorF.Rgb(230, 90, 150)));
                var sprinkles = new[] { ColorF.Rgb(255, 255, 255), ColorF.Rgb(90, 200, 255), ColorF.Rgb(255, 230, 80) };
                for (var i = 0; i < 12; i++)
                {
                    // Sprinkles stand 30 degrees apart, alternating between radius 30 and 36.
                    // Tripling the angle for their direction makes them look scattered yet the
                    // same on each run. For i = 3 the sprinkle starts at (64, 96) and points
                    // straight up to (64, 90).
                    var a = i * 30 * MathF.PI / 180;
                    var p = V(64, 60) + V(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 30 : 36);
                    c.Fill(Region.Capsule(p, p + V(MathF.Cos(a * 3), MathF.Sin(a * 3)) * 6, 2), sprinkles[i % 3]);
                }
                break;
            case 4: // ice cream
                c.Fill(Region.Polygon(V(36, 62), V(92, 62), V(64, 124)), Paints.Vertical(62, 124, ColorF.Rgb(240, 190, 110), ColorF.Rgb(200, 140, 60)));
                c.Fill(Region.Stroke([V(44, 70), V(72, 110)], 1.5f), ColorF.Rgb(180, 120, 50)); c.Fill(Region.Stroke([V(84, 70), V(56, 110)], 1.5f), ColorF.Rgb(180, 120, 50));
                // Painted after the cone, so the two small side circles hang over its rim like
                // melting drips.
                var scoop = Region.Circle(64, 46, 30).SmoothUnion(Region.Circle(42, 62, 12), 8).SmoothUnion(Region.Circle(86, 62, 12), 8);
                c.Fill(scoop, Paints.Radial(V(52, 34), 60, ColorF.Rgb(255, 200, 220), ColorF.Rgb(240, 120, 160)));
                c.Fill(Region.Circle(66, 14, 9), ColorF.Rgb(220, 30, 50));
                break;
            case 5: // burger
                // The box cuts the ellipse flat at y 54, where the lettuce begins. The layers
                // below overlap by 2 pixels in places, so no background shows between them.
                c.Fill(Region.Ellipse(64, 44, 50, 30).Intersect(Region.Box(0, 0, 128, 54)), Paints.Vertical(14, 54, ColorF.Rgb(250, 180, 80), ColorF.Rgb(220, 140, 50)));
                c.Fill(Region.Box(12, 54, 104, 10, 5), ColorF.Rgb(100, 200, 70));
                c.Fill(Region.Box(14, 62, 100, 16, 8), ColorF.Rgb(120, 60, 30));
                c.Fill(Region.Polygon(V(16, 78), V(112, 78), V(96, 86), V(30, 86)), ColorF.Rgb(255, 210, 60));
                c.Fill(Region.Box(16, 84, 96, 22, 10), Paints.Vertical(84, 106, ColorF.Rgb(245, 175, 80), ColorF.Rgb(210, 130, 50)));
                foreach (var (x, y) in new[] { (40f, 32f), (64f, 26f), (86f, 34f) }) c.Fill(Region.Ellipse(x, y, 3, 2), ColorF.Rgb(255, 245, 220));
                break;
            case 6: // watermelon
                // The three half discs share the centre (64, 40) and the cut at y 40. Radii 56, 50
                // and 45 leave a green rind 6 wide and a pale band 5 wide, and they must be
                // painted from large to small.
                var rind = Region.Circle(64, 40, 56).Intersect(Region.Box(0, 40, 128, 88));
                c.Shadow(rind, V(0, 4), 5, 0.3f);
                c.Fill(rind, ColorF.Rgb(60, 160, 60));
                c.Fill(Region.Circle(64, 40, 50).Intersect(Region.Box(0, 40, 128, 88)), ColorF.Rgb(240, 250, 220));
                c.Fill(Region.Circle(64, 40, 45).Intersect(Region.Box(0, 40, 128, 88)), ColorF.Rgb(250, 70, 80));
                foreach (var (x, y) in new[] { (44f, 56f), (64f, 66f), (84f, 56f), (56f, 48f), (74f, 48f) }) c.Fill(Region.Ellipse(x, y, 2.5f, 4), Ink);
                break;
            case 7: // cake
                c.Fill(Region.Box(20, 58, 88, 50, 8), Paints.Vertical(58, 108, ColorF.Rgb(255, 230, 200), ColorF.Rgb(240, 200, 160)));
                c.Fill(Region.Box(20, 56, 88, 16, 8).Union(Region.Circle(34, 72, 6)).Union(Region.Circle(64, 74, 6)).Union(Region.Circle(94, 72, 6)), ColorF.Rgb(255, 140, 180));
                c.Fill(Region.Box(60, 30, 8, 26, 3), ColorF.Rgb(120, 180, 255));
                c.Fill(Region.Ellipse(64, 22, 6, 10), ColorF.Rgb(255, 190, 40), 1.5f);
                c.Fill(Region.Ellipse(12, 110, 1, 1).Union(Region.Box(10, 106, 108, 6, 3)), ColorF.Rgb(220, 220, 230));
                break;
            case 8: // cookie
                Ball(c, ColorF.Rgb(220, 160, 90), out _, 50);
                foreach (var (x, y) in new[] { (46f, 46f), (80f, 42f), (64f, 70f), (40f, 84f), (88f, 80f), (70f, 98f) }) c.Fill(Region.Circle(x, y, 6), ColorF.Rgb(90, 50, 30));
                break;
            case 9: // banana
                // Part of a large circle around (64, 20): the curve sags to y 90 in the middle,
                // and its right end, near (99, 81), is where the stem is added.
                var banana = Region.Stroke(Region.ArcPoints(V(64, 20), 70, 60, 130, 16), 13);
                c.Shadow(banana, V(0, 4), 5, 0.3f);
                c.Fill(banana, Paints.Vertical(60, 100, ColorF.Rgb(255, 236, 90), ColorF.Rgb(240, 190, 40)));
                c.Fill(Region.Capsule(V(96, 76), V(104, 70), 3), brown);
                break;
            case 10: // grapes
                c.Fill(Region.Capsule(V(64, 26), V(70, 10), 3), brown);
                c.Fill(Region.Ellipse(84, 18, 14, 7).Rotate(-20, V(84, 18)), green);
                foreach (var (x, y) in new[] { (44f, 40f), (64f, 38f), (84f, 40f), (54f, 60f), (74f, 60f), (44f, 80f), (84f, 80f), (64f, 82f), (54f, 102f), (74f, 102f) })
                {
                    var g = Region.Circle(x, y, 12);
                    c.Fill(g, Paints.Radial(V(x - 4, y - 4), 18, ColorF.Rgb(190, 120, 230), ColorF.Rgb(110, 40, 150)));
                    // Neighbouring grapes overlap, so each gets its own outline to stay distinct
                    // from the ones painted before it.
                    c.Fill(g.Outline(0.8f), ColorF.Rgb(80, 30, 110), 0, 0.6f);
                }
                break;
            default: // lollipop
                c.Fill(Region.Capsule(V(64, 70), V(64, 122), 4), ColorF.White);
                var pop = Region.Circle(64, 48, 38);
                c.Shadow(pop, V(0, 4), 5, 0.3f);
                c.Fill(pop, ColorF.Rgb(255, 90, 140));
                var pts = new List<Vector2>();
                // Angle and radius grow together, which gives a spiral of about 3.3 turns. The
                // last point lies 34.2 from the centre, inside the disc's 38, so no clipping is
                // used.
                for (var i = 0; i < 60; i++) { var a = i * 0.35f; pts.Add(V(64, 48) + V(MathF.Cos(a), MathF.Sin(a)) * (i * 0.58f)); }
                c.Fill(Region.Stroke(pts, 3.5f), ColorF.White);
                Shine(c);
                break;
        }
    }

    private static void Sports(PixelCanvas c, int k)
    {
        switch (k)
        {
            case 0: // football
                Ball(c, ColorF.White, out var fb);
                c.Fill(Region.Star(V(64, 64), 16, 14, 5).Offset(1), Ink);
                for (var i = 0; i < 5; i++)
                {
                    // Starts at the top and goes round in fifths of a circle. For i = 0 the patch
                    // is centred on (64, 20) and reaches up to y 7, past the ball's edge at y 12,
                    // so it is clipped to the ball.
                    var a = (-90 + i * 72) * MathF.PI / 180;
                    var p = V(64, 64) + V(MathF.Cos(a), MathF.Sin(a)) * 44;
                    c.Fill(Region.Circle(p, 13).Intersect(fb), Ink);
                    c.Fill(Region.Capsule(V(64, 64) + V(MathF.Cos(a), MathF.Sin(a)) * 16, p, 1.5f), Ink);
                }
                break;
            case 1: // basketball
                Ball(c, ColorF.Rgb(255, 140, 40), out var bb);
                c.Fill(Region.Capsule(V(64, 12), V(64, 116), 2).Union(Region.Capsule(V(12, 64), V(116, 64), 2)).Intersect(bb), Ink);
                // The curved seams are rings centred near the ball's sides, crossing the middle
                // line at x 50 and 78. Clipping drops the parts outside the ball.
                c.Fill(Region.Circle(10, 64, 40).Outline(2).Union(Region.Circle(118, 64, 40).Outline(2)).Intersect(bb), Ink);
                break;
            case 2: // tennis
                Ball(c, ColorF.Rgb(210, 240, 60), out var tb);
                c.Fill(Region.Circle(4, 64, 44).Outline(3).Union(Region.Circle(124, 64, 44).Outline(3)).Intersect(tb), ColorF.White);
                break;
            case 3: UiArt.PaintTrophy(c, V(64, 64), 0.72f); break;
            case 4: // medal
                c.Fill(Region.Polygon(V(36, 8), V(56, 8), V(72, 56), V(52, 56)), ColorF.Rgb(60, 120, 230));
                c.Fill(Region.Polygon(V(92, 8), V(72, 8), V(56, 56), V(76, 56)), ColorF.Rgb(230, 60, 70));
                // The disc starts at y 48 and the ribbons end at y 56, so painting it after them
                // hides their lower ends.
                var m = Region.Circle(64, 82, 34);
                c.Shadow(m, V(0, 4), 5, 0.3f);
                c.Fill(m, Paints.Radial(V(52, 70), 50, ColorF.Rgb(255, 236, 140), ColorF.Rgb(220, 150, 20)));
                c.Fill(Region.Star(V(64, 82), 18, 8), ColorF.Rgb(255, 250, 220), 0, 0.9f);
                break;
            case 5: // target
                // Must run from the largest radius to the smallest, because each disc covers the
                // middle of the one before and leaves only a ring of it.
                foreach (var (r, col) in new[] { (54f, ColorF.Rgb(230, 50, 60)), (42f, ColorF.White), (30f, ColorF.Rgb(230, 50, 60)), (18f, ColorF.White), (8f, ColorF.Rgb(230, 50, 60)) })
                    c.Fill(Region.Circle(64, 64, r), col);
                c.Fill(Region.Capsule(V(64, 64), V(112, 16), 3), ColorF.Rgb(120, 80, 40));
                c.Fill(Region.Polygon(V(104, 14), V(118, 4), V(120, 20), V(112, 24)), ColorF.Rgb(60, 150, 230));
                break;
            case 6: // baseball
                Ball(c, ColorF.White, out var bsb);
                c.Fill(Region.Circle(0, 64, 46).Outline(1.5f).Union(Region.Circle(128, 64, 46).Outline(1.5f)).Intersect(bsb), ColorF.Rgb(220, 40, 50));
                for (var i = -3; i <= 3; i++)
                {
                    var y = 64 + i * 11;
                    foreach (var sx in new[] { -1f, 1f })
                    {
                        var x = 64 + sx * (46 - MathF.Sqrt(Math.Max(0, 46 * 46 - (y - 64) * (y - 64))) - 64 + 64);
                        c.Fill(Region.Capsule(V(x - 4, y - 3), V(x + 4, y + 3), 1.2f), ColorF.Rgb(220, 40, 50));
                    }
                }
                break;
            case 7: // eight ball
                Ball(c, ColorF.Rgb(50, 50, 60), out _);
                c.Fill(Region.Circle(64, 58, 22), ColorF.White);
                // The two rings of the figure 8 meet near y 57: the upper circle ends there and
                // the lower one starts half a pixel above.
                c.Fill(Region.Circle(64, 50, 7).Outline(2.5f).Union(Region.Circle(64, 65, 8.5f).Outline(2.5f)), Ink);
                Shine(c);
                break;
            case 8: // volleyball
                Ball(c, ColorF.White, out var vb);
                // Three large circles centred outside the ball leave only gentle arcs once
                // clipped. The lower one peaks at (64, 60), and the other two touch each other at
                // (64, 30).
                c.Fill(Region.Circle(64, 130, 70).Outline(2).Union(Region.Circle(-6, 30, 70).Outline(2)).Union(Region.Circle(134, 30, 70).Outline(2)).Intersect(vb), ColorF.Rgb(60, 110, 220));
                break;
            case 9: // bowling pin
                var pin = Region.Circle(64, 30, 16).SmoothUnion(Region.Ellipse(64, 84, 28, 36), 14);
                c.Shadow(pin, V(0, 4), 5, 0.3f);
                c.Fill(pin, Paints.Linear(V(40, 0), V(90, 0), ColorF.White, ColorF.Rgb(210, 210, 220)));
                // The bands are clipped to the pin grown by 1 pixel, so they reach fully over its
                // edge.
                c.Fill(Region.Box(44, 50, 40, 5, 2).Intersect(pin.Offset(1)).Union(Region.Box(44, 58, 40, 5, 2).Intersect(pin.Offset(1))), ColorF.Rgb(230, 40, 50));
                break;
            case 10: // chequered flag
                c.Fill(Region.Capsule(V(24, 12), V(24, 120), 4), ColorF.Rgb(120, 90, 60));
                c.Fill(Region.Box(28, 14, 84, 60, 4), ColorF.White);
                for (var x = 0; x < 6; x++)
                    for (var y = 0; y < 4; y++)
                        if ((x + y) % 2 == 0) c.Fill(Region.Box(28 + x * 14, 14 + y * 15, 14, 15), Ink);
                break;
            default: // dice
                c.Fill(Region.Box(18, 18, 92, 92, 20).Rotate(-12, V(64, 64)), ColorF.White);
                c.Fill(Region.Box(18, 18, 92, 92, 20).Rotate(-12, V(64, 64)).Outline(1.5f), ColorF.Rgb(150, 150, 170));
                foreach (var p in new[] { V(-24, -24), V(24, 24), V(0, 0), V(24, -24), V(-24, 24) })
                    c.Fill(Region.Circle(V(64, 64) + p, 9).Rotate(-12, V(64, 64)), ColorF.Rgb(38, 36, 56));
                break;
        }
    }

    private static void Symbols(PixelCanvas c, int k)
    {
        var gold = ColorF.Rgb(255, 200, 40);
        switch (k)
        {
            case 0: var s = Region.Star(V(64, 68), 56, 24); c.Shadow(s, V(0, 4), 5, 0.3f); c.Fill(s, Paints.Radial(V(54, 50), 70, gold.Shade(0.4f), gold.Shade(-0.2f))); break;
            case 1: Ball(c, ColorF.Rgb(60, 200, 90), out _); c.Fill(Region.Stroke([V(36, 66), V(56, 86), V(94, 44)], 8), ColorF.White); break;
            case 2: Ball(c, ColorF.Rgb(240, 60, 60), out _); c.Fill(Region.Capsule(V(42, 42), V(86, 86), 8).Union(Region.Capsule(V(86, 42), V(42, 86), 8)), ColorF.White); break;
            case 3:
                Ball(c, ColorF.Rgb(80, 130, 240), out _);
                // The arc runs over the top of the hook, from 190 to 390 degrees. Writing 30 for
                // 390 would name the same end point, near (80, 57), but sweep backwards through
                // the bottom. The added point (64, 74) draws the tail down towards the dot.
                c.Fill(Region.Stroke([.. Region.ArcPoints(V(64, 48), 18, 190, 390, 18), V(64, 74)], 7), ColorF.White);
                c.Fill(Region.Circle(64, 94, 7), ColorF.White);
                break;
            case 4: Ball(c, ColorF.Rgb(255, 150, 30), out _); c.Fill(Region.Capsule(V(64, 32), V(64, 76), 8), ColorF.White); c.Fill(Region.Circle(64, 96, 8), ColorF.White); break;
            case 5: // fire
                // The blend of 16 pixels melts the triangle into the round base, so the flame
                // narrows smoothly to its tip.
                var flame = Region.Circle(64, 84, 34).SmoothUnion(Region.Triangle(V(34, 74), V(94, 74), V(68, 6)), 16);
                c.Shadow(flame, V(0, 4), 5, 0.3f);
                c.Fill(flame, Paints.Vertical(10, 118, ColorF.Rgb(255, 200, 40), ColorF.Rgb(240, 60, 20)));
                c.Fill(Region.Circle(64, 94, 18).SmoothUnion(Region.Triangle(V(48, 90), V(80, 90), V(64, 52)), 10), ColorF.Rgb(255, 236, 120));
                break;
            case 6: var bolt = Region.Polygon(V(74, 6), V(30, 72), V(60, 72), V(50, 122), V(98, 50), V(68, 50), V(82, 6)); c.Shadow(bolt, V(0, 4), 5, 0.3f); c.Fill(bolt, Paints.Vertical(6, 122, gold.Shade(0.3f), ColorF.Rgb(250, 150, 20))); break;
            case 7: // music note
                var note = ColorF.Rgb(120, 80, 220);
                c.Fill(Region.Ellipse(42, 98, 18, 13).Rotate(-20, V(42, 98)).Union(Region.Ellipse(94, 86, 18, 13).Rotate(-20, V(94, 86))), note);
                // The beam's upper corners match the tops of the two stems, at (54, 24) and (112,
                // 12), so it slants with them.
                c.Fill(Region.Box(54, 24, 7, 76).Union(Region.Box(105, 12, 7, 76)).Union(Region.Polygon(V(54, 24), V(112, 12), V(112, 30), V(54, 42))), note);
                break;
            case 8: // clover
                var leaf = ColorF.Rgb(60, 180, 80);
                // One heart above the pivot (64, 60) is turned in quarter steps, so the four
                // points meet in the middle. The gradient is centred on the pivot and not turned,
                // which shades all leaves alike.
                foreach (var a in new[] { 0f, 90f, 180f, 270f }) c.Fill(Region.Heart(V(64, 40), 46).Rotate(a, V(64, 60)), Paints.Radial(V(64, 60), 60, leaf.Shade(0.3f), leaf.Shade(-0.2f)));
                c.Fill(Region.Stroke([V(64, 64), V(72, 96), V(86, 120)], 4), leaf.Shade(-0.3f));
                break;
            case 9: UiArt.PaintCrown(c, V(64, 70), 0.9f); break;
            case 10: // sun
                for (var i = 0; i < 12; i++)
                {
                    var a = i * 30 * MathF.PI / 180;
                    // Rays run from 38 to 56 pixels out, every 30 degrees: for i = 3, from (64,
                    // 102) to (64, 120). The disc of radius 34 is painted after them.
                    c.Fill(Region.Capsule(V(64, 64) + V(MathF.Cos(a), MathF.Sin(a)) * 38, V(64, 64) + V(MathF.Cos(a), MathF.Sin(a)) * 56, 5), ColorF.Rgb(255, 170, 30));
                }
                var sun = Region.Circle(64, 64, 34);
                c.Fill(sun, Paints.Radial(V(54, 54), 50, ColorF.Rgb(255, 240, 120), ColorF.Rgb(255, 170, 30)));
                break;
            default: // gem
                var gem = Region.Polygon(V(30, 40), V(50, 20), V(78, 20), V(98, 40), V(64, 108));
                c.Shadow(gem, V(0, 4), 5, 0.3f);
                c.Fill(gem, Paints.Linear(V(30, 20), V(98, 108), ColorF.Rgb(140, 230, 255), ColorF.Rgb(30, 120, 220)));
                // The facets are see-through layers over the gem, so its gradient still shows.
                // They reuse its corner points and must follow if the outline is changed.
                c.Fill(Region.Polygon(V(30, 40), V(98, 40), V(64, 108)), ColorF.Rgb(60, 160, 240), 0, 0.5f);
                c.Fill(Region.Polygon(V(50, 20), V(64, 40), V(40, 40)), ColorF.White, 0, 0.5f);
                break;
        }
    }
}
