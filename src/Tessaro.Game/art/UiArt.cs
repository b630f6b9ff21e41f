/*
 * Paints interface pictures in code: a Create method makes a fresh PixelCanvas, draws one picture
 * on it and returns it as a named sprite. Shapes are built as Region values in canvas pixels, with
 * y growing downwards, then the shadow goes on first and the fills follow from back to front.
 * Later fills cover earlier ones, so the order of statements is part of the picture. PaintCrown
 * and PaintTrophy take the canvas, centre and scale from the caller, so they can also draw into a
 * larger picture. Nothing is cached here, so a repeated call paints again.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Pieces of the match screen and its windows: crown, place badges, coin, chat bubble, buttons, panels, lock, star, trophy.</summary>
public static class UiArt
{
    /// <summary>
    /// The two ends of the gold gradient shared by crown, first-place badge, coin, star, trophy and
    /// lock; changing one shifts them all together.
    /// </summary>
    private static readonly ColorF GoldLight = ColorF.Rgb(255, 240, 150);
    private static readonly ColorF GoldDark = ColorF.Rgb(215, 135, 15);

    /// <summary>
    /// Shorthand that keeps the coordinate lists below readable.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    public static Sprite CreateCrown()
    {
        var c = new PixelCanvas(128, 104);
        // The centre lies 4 pixels below the middle of the canvas because the crown reaches
        // further up than down: the top ball ends at 56 - 47 = 9, the base near 56 + 37 = 93, and
        // the rest is left for the shadow.
        PaintCrown(c, V(64, 56), 1f);
        return c.ToSprite("crown");
    }

    /// <summary>Paints the first-place crown centred on c (u = 1: about 110 pixels wide).</summary>
    public static void PaintCrown(PixelCanvas c, Vector2 at, float u)
    {
        // Maps design units around the crown's centre to canvas pixels. Lengths and radii do not
        // pass through P, so they need their own factor u or they would keep their size when the
        // crown is scaled.
        Vector2 P(float x, float y) => at + V(x, y) * u;
        var body = Region.Polygon(P(-50, 34), P(-54, -22), P(-26, 4), P(0, -36), P(26, 4), P(54, -22), P(50, 34)).Offset(3 * u);
        c.Shadow(body, V(0, 4 * u), 5 * u, 0.35f);
        c.Fill(body, Paints.Vertical(P(0, -40).Y, P(0, 38).Y, GoldLight, GoldDark));
        // The headband spans x -52 to 52 and y 22 to 36, and its gradient runs over just that
        // height so it stands out from the body.
        c.Fill(Region.Box(P(-52, 22).X, P(0, 22).Y, 104 * u, 14 * u, 5 * u), Paints.Vertical(P(0, 22).Y, P(0, 36).Y, GoldDark.Shade(0.2f), GoldDark.Shade(-0.2f)));
        // Each ball sits 4 units above a tip of the polygon, as (0, -40) does over (0, -36). Its
        // highlight is moved 2 units up and left, which makes it look round.
        foreach (var (x, y) in new[] { (-54f, -26f), (0f, -40f), (54f, -26f) })
            c.Fill(Region.Circle(P(x, y), 7 * u), Paints.Radial(P(x - 2, y - 2), 9 * u, ColorF.White, GoldLight));
        // The gems lie at y 29, halfway down the band from 22 to 36, so they must move with it.
        foreach (var (x, col) in new[] { (-28f, ColorF.Rgb(230, 40, 70)), (0f, ColorF.Rgb(50, 130, 240)), (28f, ColorF.Rgb(40, 190, 90)) })
            c.Fill(Region.Circle(P(x, 29), 5 * u), col);
        // Drawn last so that the band does not cover it. The width of 1.2 is in canvas pixels and
        // does not grow with u.
        c.Fill(body.Outline(1.2f), GoldDark.Shade(-0.4f), 0, 0.6f);
    }

    /// <summary>A round badge with the place number: gold, silver, bronze, then blue.</summary>
    public static Sprite CreatePlaceBadge(int place)
    {
        // The colour switch and Digit both treat anything else as 4, so without this check place 7
        // would give a blue badge showing a 4 under the name place_7.
        if (place is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(place));
        var c = new PixelCanvas(96, 96);
        var (hi, lo) = place switch
        {
            1 => (GoldLight, GoldDark),
            2 => (ColorF.Rgb(245, 248, 255), ColorF.Rgb(150, 160, 180)),
            3 => (ColorF.Rgb(255, 200, 150), ColorF.Rgb(180, 100, 50)),
            _ => (ColorF.Rgb(150, 200, 255), ColorF.Rgb(40, 90, 190)),
        };
        var disc = Region.Circle(48, 48, 42);
        c.Shadow(disc, V(0, 3), 4, 0.4f);
        c.Fill(disc, Paints.Linear(V(20, 8), V(76, 92), hi, lo));
        // The same two colours run the opposite way here, so the inner plate looks sunken and the
        // 9 pixels between radius 33 and 42 read as a raised rim.
        c.Fill(Region.Circle(48, 48, 33), Paints.Linear(V(76, 88), V(20, 8), hi, lo));
        c.Fill(disc.Outline(1.2f), lo.Shade(-0.4f), 0, 0.7f);
        var digit = Digit(place, V(48, 49), 20, 5.5f);
        // A dark copy 2 pixels lower goes under the white digit to keep it legible on the light
        // silver plate.
        c.Fill(digit.Move(0, 2), ColorF.Black, 1.5f, 0.3f);
        c.Fill(digit, ColorF.White);
        return c.ToSprite($"place_{place}");
    }

    /// <summary>A digit 1..4 drawn as strokes, h = half its height.</summary>
    private static Region Digit(int d, Vector2 at, float h, float w)
    {
        // Coordinates are in half heights, so y runs from -1 at the top to 1 at the bottom. With h
        // = 20 around (48, 49), P(0.05, -1) is the point (49, 29).
        Vector2 P(float x, float y) => at + V(x, y) * h;
        // Arc angles start at three o'clock and grow clockwise, with 270 at the top; an end beyond
        // 360 carries the arc on past three o'clock. The two arcs of the 3 meet near the middle,
        // the upper one ending at -0.5 + 0.48 = -0.02 and the lower one starting at 0.48 - 0.52 =
        // -0.04. The last arm draws a 4 for every other value, so the caller must check the range.
        return d switch
        {
            1 => Region.Stroke([P(-0.35f, -0.6f), P(0.05f, -1), P(0.05f, 1)], w),
            2 => Region.Stroke([.. Region.ArcPoints(P(0, -0.45f), 0.5f * h, 190, 380, 16), P(-0.5f, 1), P(0.55f, 1)], w),
            3 => Region.Stroke(Region.ArcPoints(P(0, -0.5f), 0.48f * h, 200, 450, 16), w)
                .Union(Region.Stroke(Region.ArcPoints(P(0, 0.48f), 0.52f * h, 270, 520, 16), w)),
            _ => Region.Stroke([P(0.3f, 1), P(0.3f, -1), P(-0.6f, 0.45f), P(0.65f, 0.45f)], w),
        };
    }

    /// <summary>
    /// Uses the disc, rim and reversed inner gradient of the place badges, with a star in place of
    /// the digit.
    /// </summary>
    public static Sprite CreateCoin()
    {
        var c = new PixelCanvas(96, 96);
        var coin = Region.Circle(48, 48, 42);
        c.Shadow(coin, V(0, 3), 4, 0.4f);
        c.Fill(coin, Paints.Linear(V(20, 8), V(76, 92), GoldLight, GoldDark));
        c.Fill(Region.Circle(48, 48, 33), Paints.Linear(V(76, 88), V(20, 8), GoldLight.Shade(0.2f), GoldDark.Shade(0.1f)));
        // The darker star lies 2 pixels below the light one painted next, so a thin edge of it
        // shows and the star looks embossed.
        c.Fill(Region.Star(V(48, 50), 20, 9), GoldDark.Shade(-0.1f));
        c.Fill(Region.Star(V(48, 48), 20, 9), GoldLight.Shade(0.4f));
        c.Fill(coin.Outline(1.2f), GoldDark.Shade(-0.45f), 0, 0.7f);
        // The glint turns about its own centre, so the rotation tilts it without moving it away
        // from the upper left. It comes after the outline to lie on top of everything.
        c.Fill(Region.Ellipse(32, 26, 10, 5).Rotate(-35, V(32, 26)), ColorF.White, 2, 0.6f);
        return c.ToSprite("coin");
    }

    public static Sprite CreateStar()
    {
        var c = new PixelCanvas(96, 96);
        // The same outline serves the shadow, the fill and the edge line, so a change of size here
        // carries through to all three.
        var s = Region.Star(V(48, 51), 42, 18).Offset(2);
        c.Shadow(s, V(0, 3), 4, 0.35f);
        c.Fill(s, Paints.Vertical(6, 90, GoldLight, GoldDark));
        // A smaller, lighter star on the same centre gives the face a raised middle.
        c.Fill(Region.Star(V(48, 51), 22, 9), GoldLight.Shade(0.35f), 2, 0.6f);
        c.Fill(s.Outline(1), GoldDark.Shade(-0.4f), 0, 0.6f);
        return c.ToSprite("star");
    }

    public static Sprite CreateTrophy()
    {
        var c = new PixelCanvas(160, 160);
        // At scale 1 the foot ends at 80 + 62 = 142, which leaves 18 pixels below it for the
        // shadow.
        PaintTrophy(c, V(80, 80), 1f);
        return c.ToSprite("trophy");
    }

    /// <summary>Paints the winner's cup centred on c (u = 1: about 140 pixels tall).</summary>
    public static void PaintTrophy(PixelCanvas c, Vector2 at, float u)
    {
        // As in PaintCrown, P scales positions only; widths, radii and corner sizes are multiplied
        // by u one by one.
        Vector2 P(float x, float y) => at + V(x, y) * u;
        // One gradient spans the whole cup and is shared by the gold parts, so the light runs on
        // across their joints instead of starting anew on each part.
        var gold = Paints.Linear(P(-40, -60), P(40, 60), GoldLight, GoldDark);
        // The rings are centred close to the cup's sides. The cup is filled after them and hides
        // their inner halves, which leaves two handles.
        var handles = Region.Circle(P(-42, -28), 20 * u).Outline(5 * u).Union(Region.Circle(P(42, -28), 20 * u).Outline(5 * u));
        var cup = Region.Ellipse(P(0, -44), 46 * u, 12 * u).Union(Region.Polygon(P(-46, -44), P(46, -44), P(30, 0), P(0, 14), P(-30, 0)).Offset(2 * u));
        var stem = Region.Box(P(-7, 8).X, P(0, 8).Y, 14 * u, 26 * u, 3 * u);
        // The foot has two steps: a narrow one from y 34 to 46 and a wider plinth from 46 to 62.
        // The plinth's box is written out again in the two fills below, so all three must change
        // together.
        var foot = Region.Box(P(-30, 34).X, P(0, 34).Y, 60 * u, 12 * u, 4 * u).Union(Region.Box(P(-38, 46).X, P(0, 46).Y, 76 * u, 16 * u, 5 * u));
        // Joined only to cast a single shadow; separate ones would darken the neighbouring parts.
        var whole = cup.Union(handles).Union(stem).Union(foot);
        c.Shadow(whole, V(0, 5 * u), 6 * u, 0.35f);
        c.Fill(handles, gold);
        c.Fill(stem, gold);
        // Taking the plinth away leaves gold on the upper step alone, so none of it shows around
        // the edges of the brown plinth painted next.
        c.Fill(foot.Subtract(Region.Box(P(-38, 46).X, P(0, 46).Y, 76 * u, 16 * u, 5 * u)), gold);
        c.Fill(Region.Box(P(-38, 46).X, P(0, 46).Y, 76 * u, 16 * u, 5 * u), Paints.Vertical(P(0, 46).Y, P(0, 62).Y, ColorF.Rgb(120, 70, 40), ColorF.Rgb(80, 45, 25)));
        // Filled after handles and stem so that it covers the places where they join it.
        c.Fill(cup, gold);
        // The dark opening measures 40 by 8 inside a rim of 46 by 12, and the gold left around it
        // reads as the lip.
        c.Fill(Region.Ellipse(P(0, -44), 40 * u, 8 * u), GoldDark.Shade(-0.1f));
        c.Fill(Region.Star(P(0, -18), 14 * u, 6 * u), GoldLight.Shade(0.4f));
        c.Fill(Region.Capsule(P(-28, -34), P(-18, -6), 4 * u), ColorF.White, 3 * u, 0.5f);
        // The name plate, centred on the plinth and 4 units below its upper edge.
        c.Fill(Region.Box(P(-22, 50).X, P(0, 50).Y, 44 * u, 7 * u, 2 * u), GoldLight, 0, 0.85f);
    }

    /// <summary>The padlock over a home column that is shut until the seat has captured.</summary>
    public static Sprite CreateLock()
    {
        var c = new PixelCanvas(96, 112);
        // The half circle runs from (26, 44) over the top at (48, 22) to (70, 44), and two
        // straight legs carry it down to y 56. That is below the body's upper edge at 52, so the
        // body hides the ends of the legs.
        var shackle = Region.Stroke(Region.ArcPoints(V(48, 44), 22, 180, 360, 20), 6).Union(Region.Capsule(V(26, 44), V(26, 56), 6)).Union(Region.Capsule(V(70, 44), V(70, 56), 6));
        var body = Region.Box(14, 52, 68, 52, 12);
        // Body and shackle cast one shadow together, so the body throws none on the shackle.
        c.Shadow(body.Union(shackle), V(0, 4), 5, 0.4f);
        c.Fill(shackle, Paints.Linear(V(20, 20), V(76, 60), ColorF.Rgb(230, 232, 240), ColorF.Rgb(130, 136, 150)));
        c.Fill(body, Paints.Vertical(52, 104, GoldLight, GoldDark));
        c.Fill(body.Outline(1.2f), GoldDark.Shade(-0.45f), 0, 0.7f);
        // The keyhole joins a round hole and a slot 8 wide, from x 44 to 52, both centred on x 48
        // like the body.
        c.Fill(Region.Circle(48, 72, 8).Union(Region.Box(44, 74, 8, 16, 3)), ColorF.Rgb(90, 55, 20));
        c.Fill(Region.Box(20, 56, 56, 10, 5), ColorF.White, 3, 0.35f);
        return c.ToSprite("home_lock");
    }

    /// <summary>A speech bubble with its tail at the bottom left (flip it for the other side).</summary>
    public static Sprite CreateChatBubble()
    {
        var c = new PixelCanvas(320, 170);
        // The upper corners of the tail lie inside the box, which ends at y 132, so the two shapes
        // overlap and join smoothly without a seam. The tip at y 162 leaves 8 pixels of canvas
        // below it.
        var bubble = Region.Box(8, 8, 304, 124, 40).SmoothUnion(Region.Polygon(V(40, 110), V(92, 120), V(26, 162)), 8);
        c.Shadow(bubble, V(0, 5), 6, 0.35f);
        c.Fill(bubble, Paints.Vertical(8, 160, ColorF.White, ColorF.Rgb(232, 236, 246)));
        // Taken from the joined shape, so no line is drawn between bubble and tail.
        c.Fill(bubble.Outline(1.5f), ColorF.Rgb(150, 160, 190), 0, 0.6f);
        return c.ToSprite("chat_bubble");
    }

    /// <summary>A wide rounded gradient button face; the label goes on top.</summary>
    public static Sprite CreateButton(ButtonStyle style)
    {
        // Any style without an arm of its own gets the grey pair. The bottom colour also gives the
        // side and the outline their darker shades.
        var (top, bottom) = style switch
        {
            ButtonStyle.Green => (ColorF.Rgb(120, 230, 90), ColorF.Rgb(30, 160, 50)),
            ButtonStyle.Blue => (ColorF.Rgb(100, 180, 255), ColorF.Rgb(30, 90, 220)),
            ButtonStyle.Orange => (ColorF.Rgb(255, 200, 80), ColorF.Rgb(240, 120, 20)),
            ButtonStyle.Red => (ColorF.Rgb(255, 120, 110), ColorF.Rgb(210, 40, 50)),
            _ => (ColorF.Rgb(220, 224, 234), ColorF.Rgb(140, 148, 166)),
        };
        var c = new PixelCanvas(360, 128);
        var face = Region.Box(6, 6, 348, 108, 40);
        c.Shadow(face, V(0, 7), 6, 0.4f);
        // A dark copy 6 pixels lower is painted before the face, so only a strip along the bottom
        // stays visible and gives the button its thickness.
        c.Fill(face.Move(0, 6), bottom.Shade(-0.35f));
        c.Fill(face, Paints.Vertical(6, 114, top, bottom));
        // The gloss covers the upper part only. Its corner radius of 21 is half its height of 42,
        // which makes its ends fully round.
        c.Fill(Region.Box(22, 12, 316, 42, 21), ColorF.White, 4, 0.3f);
        c.Fill(face.Outline(1.5f), bottom.Shade(-0.45f), 0, 0.6f);
        // The name follows the enum member, as in button_green, so renaming a member renames the
        // sprite. Invariant lowering keeps the name the same under every culture.
        return c.ToSprite($"button_{style.ToString().ToLowerInvariant()}");
    }

    /// <summary>A window panel with a coloured header band.</summary>
    public static Sprite CreatePanel()
    {
        var c = new PixelCanvas(640, 760);
        var panel = Region.Box(12, 12, 616, 736, 48);
        c.Shadow(panel, V(0, 10), 12, 0.45f);
        c.Fill(panel, Paints.Vertical(12, 748, ColorF.From(ArtPalette.PanelTop), ColorF.From(ArtPalette.PanelBottom)));
        // A rounded box alone would also round the lower corners of the header. The second box
        // starts at y 60, where the corner radius of 48 ends (12 + 48), and squares them off; the
        // intersection keeps the band inside the panel's rounded top.
        var header = Region.Box(12, 12, 616, 112, 48).Union(Region.Box(12, 60, 616, 64)).Intersect(panel);
        c.Fill(header, Paints.Vertical(12, 124, ColorF.Rgb(110, 150, 255), ColorF.Rgb(50, 90, 220)));
        c.Fill(Region.Box(32, 20, 576, 36, 18), ColorF.White, 6, 0.25f);
        // Drawn after the header so that the edge runs unbroken around header and body.
        c.Fill(panel.Outline(2), ColorF.Rgb(40, 60, 130), 0, 0.5f);
        return c.ToSprite("panel");
    }

    /// <summary>The mark over the avatar of a player who left the match.</summary>
    public static Sprite CreateLeftMark()
    {
        var c = new PixelCanvas(96, 96);
        var disc = Region.Circle(48, 48, 40);
        c.Shadow(disc, V(0, 3), 4, 0.4f);
        c.Fill(disc, Paints.Vertical(8, 88, ColorF.Rgb(255, 110, 100), ColorF.Rgb(200, 30, 40)));
        // The two strokes cross at (48, 48), the centre of the disc, and are joined first so that
        // the crossing is painted once.
        c.Fill(Region.Capsule(V(33, 33), V(63, 63), 6).Union(Region.Capsule(V(63, 33), V(33, 63), 6)), ColorF.White);
        c.Fill(disc.Outline(2), ColorF.White, 0, 0.9f);
        return c.ToSprite("left_mark");
    }

    /// <summary>The icon of the chat button.</summary>
    public static Sprite CreateChatIcon()
    {
        var c = new PixelCanvas(96, 96);
        var bubble = Region.Ellipse(48, 44, 38, 30).Union(Region.Polygon(V(24, 62), V(44, 70), V(18, 86)));
        c.Shadow(bubble, V(0, 3), 4, 0.35f);
        c.Fill(bubble, ColorF.White);
        // Three dots 16 pixels apart at the height of the ellipse's centre; the tail does not
        // count towards the centring.
        foreach (var x in new[] { 32f, 48f, 64f }) c.Fill(Region.Circle(x, 44, 5), ColorF.Rgb(60, 110, 230));
        return c.ToSprite("chat_icon");
    }

    /// <summary>Golden rays with scattered confetti, behind the winner's trophy.</summary>
    public static Sprite CreateSunburst()
    {
        var c = new PixelCanvas(384, 384);
        var centre = c.Center;
        // Sixteen steps of 22.5 degrees close the circle. Each ray is 8 degrees wide, so ray 1
        // spans 18.5 to 26.5 and a gap of 14.5 degrees follows.
        for (var i = 0; i < 16; i++)
        {
            var a0 = (i * 22.5f - 4f) * MathF.PI / 180f;
            var a1 = (i * 22.5f + 4f) * MathF.PI / 180f;
            var ray = Region.Triangle(centre, centre + V(MathF.Cos(a0), MathF.Sin(a0)) * 190, centre + V(MathF.Cos(a1), MathF.Sin(a1)) * 190);
            // The gold fades to nothing at 190, the length of the ray, so the rays have no hard
            // end within the half width of 192.
            c.Fill(ray, Paints.Radial(centre, 190, GoldLight.WithAlpha(0.75f), GoldLight.WithAlpha(0f)), 1.5f);
        }
        // A soft disc over the centre hides the point where the rays run together.
        c.Fill(Region.Circle(centre, 70), GoldLight, 40, 0.55f);
        // The fixed seed scatters the confetti alike on every call. Each piece draws angle,
        // distance and rotation in that order, so adding or reordering a draw rearranges the
        // pieces after it.
        var rng = new Random(12);
        ColorF[] bits = [ColorF.Rgb(250, 60, 80), ColorF.Rgb(60, 140, 255), ColorF.Rgb(60, 200, 110), ColorF.Rgb(255, 200, 40), ColorF.Rgb(190, 90, 240)];
        for (var i = 0; i < 26; i++)
        {
            var a = (float)(rng.NextDouble() * Math.PI * 2);
            // Distances from 80 to 180 keep the pieces outside the central disc of radius 70 and
            // inside the canvas.
            var r = 80 + (float)rng.NextDouble() * 100;
            var p = centre + V(MathF.Cos(a), MathF.Sin(a)) * r;
            // Turned about its own centre p, so the piece stays where it was scattered.
            var piece = Region.Box(p.X - 6, p.Y - 3, 12, 6, 2).Rotate((float)rng.NextDouble() * 180, p);
            c.Fill(piece, bits[i % bits.Length]);
        }
        return c.ToSprite("sunburst");
    }

    /// <summary>The puff where a captured pawn is knocked off its square.</summary>
    public static Sprite CreatePoof()
    {
        var c = new PixelCanvas(160, 160);
        var centre = c.Center;
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45 * MathF.PI / 180f;
            var p = centre + V(MathF.Cos(a), MathF.Sin(a)) * 46;
            // Radii alternate between 20 for even and 15 for odd puffs, which makes the cloud
            // uneven.
            c.Fill(Region.Circle(p, 20 - (i % 2) * 5), ColorF.Rgb(235, 235, 245), 3, 0.85f);
        }
        c.Fill(Region.Circle(centre, 40).Outline(4), ColorF.White, 2, 0.9f);
        for (var i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees puts the sparks in the gaps between the puffs. They
            // end at 72, inside the half width of 80.
            var a = (i * 45 + 22.5f) * MathF.PI / 180f;
            c.Fill(Region.Capsule(centre + V(MathF.Cos(a), MathF.Sin(a)) * 52, centre + V(MathF.Cos(a), MathF.Sin(a)) * 72, 3), ColorF.Rgb(255, 210, 80));
        }
        return c.ToSprite("poof");
    }

    /// <summary>Stars bursting out where a pawn reaches home.</summary>
    public static Sprite CreateHomeBurst()
    {
        var c = new PixelCanvas(192, 192);
        var centre = c.Center;
        c.Fill(Region.Circle(centre, 30), GoldLight, 26, 0.7f);
        for (var i = 0; i < 7; i++)
        {
            // Subtracting 90 puts the first star at twelve o'clock. The float 360 matters: with
            // integers, the division by 7 would cut off the fraction and space the stars unevenly.
            var a = (i * 360f / 7 - 90) * MathF.PI / 180f;
            var p = centre + V(MathF.Cos(a), MathF.Sin(a)) * 64;
            var star = Region.Star(p, 18, 7);
            c.Shadow(star, V(0, 2), 3, 0.3f);
            // The gradient is tied to the star's own centre, so all seven are shaded alike
            // wherever they stand on the ring.
            c.Fill(star, Paints.Vertical(p.Y - 18, p.Y + 14, GoldLight.Shade(0.3f), GoldDark));
        }
        // The large star comes last and covers the middle of the soft glow.
        c.Fill(Region.Star(centre, 30, 12), Paints.Vertical(centre.Y - 30, centre.Y + 24, ColorF.White, GoldLight));
        return c.ToSprite("home_burst");
    }

    /// <summary>A soft round glow, tinted and faded by the game behind a highlighted thing.</summary>
    public static Sprite CreateGlow()
    {
        var c = new PixelCanvas(128, 128);
        // White leaves the hue to the tint; a coloured glow would mix with it.
        c.Fill(Region.Circle(64, 64, 30), ColorF.White, 30, 1f);
        return c.ToSprite("glow");
    }
}
