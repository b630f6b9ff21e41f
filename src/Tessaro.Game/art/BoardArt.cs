using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// The cross-shaped board, painted from the cells of <see cref="BoardGeometry"/> so that every square
/// of the art sits exactly under its square anchor. At rotation 0 the yards are: position 0 (bottom
/// left) yellow, position 1 (top left) green, position 2 (top right) red, position 3 (bottom right)
/// blue. The match turns the picture by whole quarter turns so the local player's colour comes to the
/// bottom-left; the squares keep their places because the board looks the same after a quarter turn.
/// </summary>
public static class BoardArt
{
    public const int CellPixels = 68;
    public const int Size = CellPixels * BoardGeometry.GridSize;

    /// <summary>The fill of the star marks on the protected squares.</summary>
    public static readonly ColorF StarColor = ColorF.Rgb(236, 190, 64);

    /// <summary>The colour of the track squares.</summary>
    public static readonly ColorF TrackColor = ColorF.Rgb(255, 255, 255);

    private static readonly ColorF LineColor = ColorF.Rgb(178, 170, 158);

    /// <summary>Which colour stands at board position k (0..3) after the picture is turned clockwise by that many quarter turns.</summary>
    public static SeatColor ColorAt(int position, int quarterTurns) => (SeatColor)((((position - quarterTurns) % 4) + 4) % 4);

    /// <summary>
    /// The picture's rotation for a number of clockwise quarter turns. The engine's positive angles
    /// turn clockwise on screen (y down), so a quarter turn is +90.
    /// </summary>
    public static float RotationDegrees(int quarterTurns) => 90f * (((quarterTurns % 4) + 4) % 4);

    /// <summary>The centre of a board cell in picture pixels.</summary>
    public static Vector2 CellCenterPixel(Vector2 cell) => (cell + new Vector2(0.5f)) * CellPixels;

    public static Sprite Create()
    {
        const float c = CellPixels;
        var canvas = new PixelCanvas(Size, Size);
        var centre = new Vector2(Size / 2f);
        var board = Region.Box(0, 0, Size, Size, 26);

        canvas.Fill(board, Paints.Radial(centre, Size * 0.75f, ColorF.Rgb(255, 252, 245), ColorF.Rgb(240, 233, 220)));

        for (var k = 0; k < 4; k++)
        {
            var seat = (SeatColor)k;
            var baseCol = ArtPalette.Soft(seat);
            Vector2 R(Vector2 p) => Turn(p, k, centre);
            Region T(Region r) => k == 0 ? r : r.Rotate(90f * k, centre);

            // Yard with a soft radial light, its inner panel and the four pawn spots.
            var yard = T(Region.Box(0, 9 * c, 6 * c, 6 * c)).Intersect(board);
            var yc = R(new Vector2(3 * c, 12 * c));
            canvas.Fill(yard, Paints.Radial(yc, 4.4f * c, baseCol.Shade(0.18f), baseCol.Shade(-0.22f)));
            canvas.Fill(yard.Outline(1.2f), baseCol.Shade(-0.4f), 0, 0.6f);

            var panel = T(Region.Box(0.9f * c, 9.9f * c, 4.2f * c, 4.2f * c, 0.55f * c));
            canvas.Shadow(panel, Vector2.Zero, 12, 0.35f);
            canvas.Fill(panel, Paints.Radial(yc, 3f * c, ColorF.White, ColorF.Rgb(236, 236, 240)));
            canvas.Fill(panel.Outline(1.5f), baseCol.Shade(-0.35f), 0, 0.45f);

            foreach (var spot in new[] { new Vector2(2, 11), new Vector2(4, 11), new Vector2(2, 13), new Vector2(4, 13) })
            {
                var sc = R(spot * c);
                var disc = Region.Circle(sc, 0.66f * c);
                canvas.Fill(disc, baseCol.Shade(-0.45f), 5, 0.35f);
                canvas.Fill(disc, Paints.Radial(sc - new Vector2(0.18f * c), 0.9f * c, baseCol.Shade(0.35f), baseCol.Shade(-0.15f)));
                canvas.Fill(disc.Outline(1.5f), baseCol.Shade(-0.45f), 0, 0.7f);
                canvas.Fill(Region.Circle(sc, 0.38f * c), baseCol.Shade(-0.25f), 3, 0.35f);
            }
        }

        // Track squares: white, the start squares in their position's colour.
        for (var t = 0; t < BoardGeometry.TrackLength; t++)
        {
            var rect = CellRect(BoardGeometry.TrackCell(t));
            var fill = t % 13 == 0 ? ArtPalette.Soft((SeatColor)(t / 13)) : TrackColor;
            canvas.Fill(Region.Box(rect), fill);
        }
        for (var k = 0; k < 4; k++)
        {
            var col = ArtPalette.Soft((SeatColor)k);
            for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
            {
                var rect = CellRect(BoardGeometry.HomeColumnCell(k, i));
                canvas.Fill(Region.Box(rect), Paints.Radial(rect.Center, 0.8f * c, col.Shade(0.12f), col.Shade(-0.1f)));
            }
        }
        for (var t = 0; t < BoardGeometry.TrackLength; t++)
            canvas.Fill(Region.Box(CellRect(BoardGeometry.TrackCell(t))).Outline(1.1f), LineColor);
        for (var k = 0; k < 4; k++)
            for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
                canvas.Fill(Region.Box(CellRect(BoardGeometry.HomeColumnCell(k, i))).Outline(1.1f), LineColor);

        for (var k = 0; k < 4; k++)
        {
            var seat = (SeatColor)k;
            // Start mark: a white arrow along the way the pawns leave.
            var start = BoardGeometry.TrackCell(BoardGeometry.StartSquare(k));
            DrawArrow(canvas, start, BoardGeometry.TrackCell(BoardGeometry.StartSquare(k) + 1) - start, ColorF.White, 0.95f);
            // Entry mark: the square before the home column points into it in the position's colour.
            var entry = BoardGeometry.TrackCell(BoardGeometry.StartSquare(k) + 50);
            DrawArrow(canvas, entry, BoardGeometry.HomeColumnCell(k, 0) - entry, ArtPalette.Soft(seat), 0.9f);
            // Star on the other protected square of the quarter.
            var star = CellCenterPixel(BoardGeometry.TrackCell(BoardGeometry.StartSquare(k) + 8));
            var shape = Region.Star(star, 0.38f * c, 0.17f * c);
            canvas.Shadow(shape, new Vector2(0, 2), 3, 0.3f);
            canvas.Fill(shape, Paints.Vertical(star.Y - 0.38f * c, star.Y + 0.3f * c, StarColor.Shade(0.25f), StarColor.Shade(-0.08f)));
            canvas.Fill(Region.Star(star, 0.14f * c, 0.06f * c), StarColor, 0, 1);
            canvas.Fill(shape.Outline(1f), StarColor.Shade(-0.35f), 0, 0.8f);
        }

        // Centre: the four home triangles, each on the side its home column arrives from.
        for (var k = 0; k < 4; k++)
        {
            var col = ArtPalette.Soft((SeatColor)k);
            var a = Turn(new Vector2(6 * c, 9 * c), k, centre);
            var b = Turn(new Vector2(9 * c, 9 * c), k, centre);
            var edgeMid = (a + b) / 2;
            canvas.Fill(Region.Triangle(a, b, centre), Paints.Linear(edgeMid, centre, col.Shade(0.15f), col.Shade(-0.2f)));
        }
        canvas.Fill(Region.Capsule(new Vector2(6 * c, 6 * c), new Vector2(9 * c, 9 * c), 1.6f), ColorF.White, 0, 0.9f);
        canvas.Fill(Region.Capsule(new Vector2(9 * c, 6 * c), new Vector2(6 * c, 9 * c), 1.6f), ColorF.White, 0, 0.9f);
        canvas.Fill(Region.Box(6 * c, 6 * c, 3 * c, 3 * c).Outline(1.2f), LineColor);
        var medal = Region.Circle(centre, 0.36f * c);
        canvas.Shadow(medal, new Vector2(0, 2), 5, 0.35f);
        canvas.Fill(medal, Paints.Radial(centre - new Vector2(6), 0.5f * c, ColorF.White, ColorF.Rgb(226, 226, 232)));
        canvas.Fill(Region.Star(centre, 0.24f * c, 0.11f * c), Paints.Vertical(centre.Y - 16, centre.Y + 12, StarColor.Shade(0.3f), StarColor.Shade(-0.1f)));

        canvas.Fill(board.Outline(2f), ColorF.Rgb(70, 60, 50), 0, 0.55f);
        return canvas.ToSprite("board");
    }

    private static RectF CellRect(Vector2 cell) => new(cell.X * CellPixels, cell.Y * CellPixels, CellPixels, CellPixels);

    private static Vector2 Turn(Vector2 p, int quarterTurns, Vector2 centre)
    {
        var d = p - centre;
        for (var i = 0; i < quarterTurns; i++) d = new Vector2(-d.Y, d.X);
        return centre + d;
    }

    private static void DrawArrow(PixelCanvas canvas, Vector2 cell, Vector2 direction, ColorF colour, float opacity)
    {
        const float c = CellPixels;
        var m = CellCenterPixel(cell);
        // Drawn pointing up, then turned to the direction.
        var arrow = Region.Polygon(
            m + new Vector2(0, -0.34f * c), m + new Vector2(0.3f * c, -0.02f * c), m + new Vector2(0.11f * c, -0.02f * c),
            m + new Vector2(0.11f * c, 0.32f * c), m + new Vector2(-0.11f * c, 0.32f * c), m + new Vector2(-0.11f * c, -0.02f * c),
            m + new Vector2(-0.3f * c, -0.02f * c));
        var angle = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI + 90f;
        var turned = arrow.Rotate(angle, m);
        canvas.Shadow(turned, new Vector2(0, 1.5f), 2.5f, 0.25f);
        canvas.Fill(turned, colour, 0, opacity);
        canvas.Fill(turned.Outline(0.8f), colour.Shade(-0.3f), 0, 0.5f * opacity);
    }
}
