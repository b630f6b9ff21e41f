/*
 * Checks the points and rectangles that the drawing code computes, by calling the static geometry
 * helpers directly with no window. The helpers fill lists that the caller passes in, so a test
 * builds an outline, derives an inset or ring from it and compares single points with values
 * worked out by hand. Several tests reuse a list for a second call, so they also rely on a helper
 * replacing its old contents.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

public sealed class ShapeGeometryTests
{
    /// <summary>
    /// Centred on the origin, so the edges lie at plus and minus 50 and expected points can be read
    /// off directly.
    /// </summary>
    private static readonly RectF Box = new(-50, -50, 100, 100);

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, -50f)]      // twelve o'clock
    [InlineData(90f, 50f, 0f)]      // three o'clock: clockwise on a y-down screen
    [InlineData(180f, 0f, 50f)]
    [InlineData(45f, 50f, -50f)]    // the corner
    public void Radial_sweeps_start_at_twelve_and_run_clockwise(float degrees, float x, float y)
    {
        Near(new Vector2(x, y), ShapeGeometry.RayToRectEdge(Box, degrees * MathF.PI / 180));
    }

    [Fact]
    public void An_inset_square_is_a_smaller_square_whichever_way_it_winds()
    {
        var square = new List<Vector2> { new(-50, -50), new(50, -50), new(50, 50), new(-50, 50) };
        var inset = new List<Vector2>();
        ShapeGeometry.Inset(square, inset, 10);
        Near(new Vector2(-40, -40), inset[0]);
        Near(new Vector2(40, 40), inset[2]);

        // Reversed, the list starts at (-50, 50), so its first inset point is (-40, 40). A helper
        // that took inward from a fixed side would grow this square instead.
        square.Reverse();
        ShapeGeometry.Inset(square, inset, 10);
        Near(new Vector2(-40, 40), inset[0]);
    }

    [Fact]
    public void The_outline_of_a_pill_keeps_its_width_where_the_round_ends_meet()
    {
        // Corner radius of half the height: the arcs meet in repeated points at both ends.
        var pill = new List<Vector2>();
        var inset = new List<Vector2>();
        ShapeGeometry.RoundedRect(pill, new RectF(0, 0, 200, 40), 20, 8);
        ShapeGeometry.Inset(pill, inset, 3);
        // Every inner point lies 3 inside the outline: 17 from the pill's centre line.
        Assert.All(inset, p =>
        {
            // Clamping X to 20..180 gives the nearest point of the centre line, so one distance
            // check serves both the straight sides and the round ends.
            var onLine = new Vector2(Math.Clamp(p.X, 20, 180), 20);
            Assert.InRange(Vector2.Distance(p, onLine), 16.8f, 17.2f);
        });
    }

    [Fact]
    public void A_partial_ring_covers_its_share_of_a_turn_from_twelve()
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        ShapeGeometry.RingArc(outer, inner, Box, 10, 0.25f, 64);
        Near(new Vector2(0, -50), outer[0]);
        Near(new Vector2(0, -40), inner[0]);
        Near(new Vector2(50, 0), outer[^1]);

        ShapeGeometry.RingArc(outer, inner, Box, 10, 0, 64);
        Assert.Empty(outer);
    }

    [Fact]
    public void Rounded_corners_never_exceed_half_the_short_side()
    {
        var points = new List<Vector2>();
        // Half of the height 40 caps the radius at 20, so the top edge meets its corner at (20,
        // 0).
        ShapeGeometry.RoundedRect(points, new RectF(0, 0, 200, 40), 500, 6);
        Assert.All(points, p => Assert.InRange(p.Y, -0.01f, 40.01f));
        Assert.Contains(points, p => Math.Abs(p.X - 20) < 0.01f && Math.Abs(p.Y) < 0.01f);
    }

    [Fact]
    public void Pictures_keeping_their_proportions_are_centred_in_their_box()
    {
        // The scale is the smaller of 200/50 and 100/50, so 2: the picture becomes 100 by 100 and
        // the spare width of 100 is split into 50 on each side.
        var r = RaylibRenderer.FitAspect(new RectF(0, 0, 200, 100), 50, 50);
        Assert.Equal(new RectF(50, 0, 100, 100), r);
    }
}
