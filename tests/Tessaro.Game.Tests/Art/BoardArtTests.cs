/*
 * Reads single pixels of the generated board picture and compares them with BoardGeometry, so the
 * drawn squares and the squares the rules count stay in the same places. A cell from the geometry
 * becomes a pixel through BoardArt.CellCenterPixel, and the SpriteProbe helpers read its colour or
 * hue. The picture itself is stored without any turn; a turned board is tested by mapping screen
 * points back into it with the inverse rotation.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Board;
using static Tessaro.Game.Tests.Art.SpriteProbe;

namespace Tessaro.Game.Tests.Art;

public class BoardArtTests
{
    private static Sprite Board => ArtLibrary.Shared.Board;

    private static double HueOf(SeatColor c)
    {
        var k = ArtPalette.Of(c);
        return Hue((k.R, k.G, k.B, k.A));
    }

    /// <summary>
    /// The size must divide by the grid without a remainder, or the cells could not all be the same
    /// whole number of pixels and the sampled centres would drift off the squares.
    /// </summary>
    [Fact]
    public void BoardIsSquareAndCoversWholeCells()
    {
        Assert.Equal(BoardArt.Size, Board.Width);
        Assert.Equal(BoardArt.Size, Board.Height);
        Assert.Equal(0, BoardArt.Size % BoardGeometry.GridSize);
        Assert.InRange(BoardArt.Size, 900, 1100);
        Assert.True(Coverage(Board) > 0.99);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ProtectedNonStartSquaresShowTheStar(int position)
    {
        // The track repeats every 13 squares, one stretch per position, so the stars sampled are
        // at 8, 21, 34 and 47.
        var cell = BoardGeometry.TrackCell(13 * position + 8);
        var p = BoardArt.CellCenterPixel(cell);
        var px = At(Board, p.X, p.Y);
        var star = BoardArt.StarColor.ToColor();
        // The differences of the three channels are added up, so 45 allows about 15 per channel
        // for shading.
        Assert.InRange(Math.Abs(px.R - star.R) + Math.Abs(px.G - star.G) + Math.Abs(px.B - star.B), 0, 45);
    }

    [Fact]
    public void PlainTrackSquaresAreWhiteAndTheirEdgesLined()
    {
        for (var t = 0; t < BoardGeometry.TrackLength; t++)
        {
            if (t % 13 == 0 || t % 13 == 8 || t % 13 == 11) continue; // start, star and home-entry marks
            var cell = BoardGeometry.TrackCell(t);
            var centre = BoardArt.CellCenterPixel(cell);
            var px = At(Board, centre.X, centre.Y);
            Assert.True(px.R > 240 && px.G > 240 && px.B > 240, $"track square {t} at {cell} is {px}");
            // The cell's edge carries the grid line: darker than the inside.
            var edge = At(Board, cell.X * BoardArt.CellPixels, centre.Y);
            Assert.True(edge.R < 230, $"no grid line at the left edge of track square {t}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HomeColumnsStartSquaresAndYardSpotsTakeThePositionsColour(int position)
    {
        // Turn 0, because the picture is read as it is stored, before any rotation.
        var want = HueOf(BoardArt.ColorAt(position, 0));
        var points = new List<Vector2>();
        for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
            points.Add(BoardArt.CellCenterPixel(BoardGeometry.HomeColumnCell(position, i)));
        // The start square's corner, beside its white arrow.
        var start = BoardGeometry.TrackCell(BoardGeometry.StartSquare(position));
        // Eight pixels right and down from the cell's top left corner; the centre would hit the
        // arrow instead of the seat colour.
        points.Add(start * BoardArt.CellPixels + new Vector2(8));
        for (var pawn = 0; pawn < 4; pawn++) points.Add(BoardArt.CellCenterPixel(BoardGeometry.YardCell(position, pawn)));
        // The home triangle, between the home square and the centre.
        points.Add(BoardArt.CellCenterPixel(BoardGeometry.HomeCell(position)));

        foreach (var p in points)
        {
            var hue = Hue(At(Board, p.X, p.Y));
            // A negative hue must fail by itself, before its distance to the wanted hue means
            // anything.
            Assert.True(hue >= 0 && HueDistance(hue, want) < 20, $"position {position}: pixel {p} has hue {hue}, wants {want}");
        }
    }

    /// <summary>
    /// Each quarter turn moves the colours on by one position: the colour at k after some turns is
    /// the one that stood at k - turns, counted modulo 4, with no turn. For turns 1 and position 0
    /// that is index 3 of the first row, Blue.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { SeatColor.Yellow, SeatColor.Green, SeatColor.Red, SeatColor.Blue })]
    [InlineData(1, new[] { SeatColor.Blue, SeatColor.Yellow, SeatColor.Green, SeatColor.Red })]
    [InlineData(2, new[] { SeatColor.Red, SeatColor.Blue, SeatColor.Yellow, SeatColor.Green })]
    [InlineData(3, new[] { SeatColor.Green, SeatColor.Red, SeatColor.Blue, SeatColor.Yellow })]
    public void ColourAtEachPositionFollowsTheQuarterTurns(int turns, SeatColor[] expected)
    {
        for (var k = 0; k < 4; k++) Assert.Equal(expected[k], BoardArt.ColorAt(k, turns));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TurnedAsTheEngineDrawsItTheNamedColourLandsOnEveryYard(int turns)
    {
        // Draw the board picture the way the engine does: rotated about its centre by the given angle.
        var centre = new Vector2(BoardArt.Size / 2f);
        var toScreen = Matrix3x2.CreateRotation(BoardArt.RotationDegrees(turns) * MathF.PI / 180f, centre);
        // The inverse answers which picture pixel ends up under a given screen point, so nothing
        // has to be redrawn.
        Assert.True(Matrix3x2.Invert(toScreen, out var toPicture));
        for (var position = 0; position < 4; position++)
        {
            // The yard cells stay fixed on the screen while the picture turns beneath them.
            var onScreen = BoardArt.CellCenterPixel(BoardGeometry.YardCell(position, 0));
            var src = Vector2.Transform(onScreen, toPicture);
            var hue = Hue(At(Board, src.X, src.Y));
            Assert.True(HueDistance(hue, HueOf(BoardArt.ColorAt(position, turns))) < 20,
                $"turns {turns}: yard of position {position} shows hue {hue}");
        }
        // The track still lies under the squares: a star square stays a star square.
        var star = BoardArt.CellCenterPixel(BoardGeometry.TrackCell(8));
        // A quarter turn about the centre carries one star square onto another, so the same screen
        // point must show the star colour for each of the four turns. Green alone is compared,
        // within 30.
        var s = Vector2.Transform(star, toPicture);
        Assert.InRange(Math.Abs(BoardArt.StarColor.ToColor().G - At(Board, s.X, s.Y).G), 0, 30);
    }
}
