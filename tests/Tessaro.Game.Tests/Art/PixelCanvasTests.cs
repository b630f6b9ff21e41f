/*
 * Checks the drawing canvas by measuring what it paints: summed alpha stands for area, and single
 * pixels show direction, softness and blending. Each test draws on fresh canvases, so the expected
 * numbers follow from plain geometry.
 */
using System.Numerics;
using Tessaro.Game.Art;

namespace Tessaro.Game.Tests.Art;

public class PixelCanvasTests
{
    /// <summary>
    /// With opaque white on an empty canvas each pixel adds the share of it that is covered, so the
    /// sum is the painted area in pixels.
    /// </summary>
    private static double Alpha(PixelCanvas c)
    {
        double sum = 0;
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++) sum += c.Pixel(x, y).A;
        return sum;
    }

    [Theory]
    [InlineData(10.3f)]
    [InlineData(25f)]
    [InlineData(41.7f)]
    public void EdgesAreAntiAliasedSoShapesKeepTheirTrueArea(float r)
    {
        var c = new PixelCanvas(100, 100);
        c.Fill(Region.Circle(50.2f, 49.6f, r), ColorF.White);
        Assert.InRange(Alpha(c) / (Math.PI * r * r), 0.99, 1.01);
        // The rim holds partly covered pixels, not just on and off.
        var partial = 0;
        // Row 50 runs almost through the circle's centre and crosses the rim nearly at right
        // angles on both sides, so only a few pixels may be partly covered.
        for (var x = 0; x < 100; x++)
            if (c.Pixel(x, 50).A is > 0.05f and < 0.95f) partial++;
        Assert.InRange(partial, 1, 4);
    }

    [Fact]
    public void BoxesPolygonsAndStrokesCoverWhatTheyShould()
    {
        // Expected areas: the box 20 x 30 = 600, the triangle 40 x 40 / 2 = 800, and the capsule
        // 40 x 8 plus a full circle of radius 4 for its two ends, about 370.
        var c = new PixelCanvas(64, 64);
        c.Fill(Region.Box(10, 10, 20, 30, 0), ColorF.White);
        Assert.InRange(Alpha(c), 599, 601);
        var t = new PixelCanvas(64, 64);
        t.Fill(Region.Triangle(new(0, 0), new(40, 0), new(0, 40)), ColorF.White);
        Assert.InRange(Alpha(t), 790, 810);
        var s = new PixelCanvas(64, 64);
        s.Fill(Region.Capsule(new(10, 32), new(50, 32), 4), ColorF.White);
        Assert.InRange(Alpha(s), 40 * 8 + Math.PI * 16 - 3, 40 * 8 + Math.PI * 16 + 3);
    }

    [Fact]
    public void RotationTurnsClockwiseOnScreenLikeTheEngine()
    {
        // A bar pointing right, turned by 90 degrees, points down (y grows downwards).
        var c = new PixelCanvas(64, 64);
        var centre = new Vector2(32, 32);
        c.Fill(Region.Box(32, 30, 28, 4).Rotate(90, centre), ColorF.White);
        // The first point lies in the bar after a clockwise turn. The second would be filled by a
        // turn the other way, the third by no turn at all.
        Assert.True(c.Pixel(32, 55).A > 0.9f);
        Assert.True(c.Pixel(32, 9).A < 0.01f);
        Assert.True(c.Pixel(55, 32).A < 0.01f);
    }

    [Fact]
    public void SoftEdgesSpreadAndLayersCompositeOver()
    {
        var c = new PixelCanvas(80, 80);
        c.Shadow(Region.Circle(40, 40, 20), Vector2.Zero, 8, 1f);
        Assert.InRange(c.Pixel(40, 40).A, 0.99f, 1f);
        // On the circle's edge the shadow is about half as strong; ten pixels further out it must
        // have ended completely.
        Assert.InRange(c.Pixel(40 + 20, 40).A, 0.4f, 0.6f);
        Assert.Equal(0f, c.Pixel(40 + 30, 40).A);

        var top = new PixelCanvas(80, 80);
        top.Fill(Region.Box(0, 0, 80, 80), ColorF.Rgb(255, 0, 0), 0, 0.5f);
        c.Draw(top, 0, 0);
        // Half-opaque red over the solid black shadow gives red 0.5 and keeps alpha at 1. The
        // corner has no shadow below, so alpha stays 0.5 there.
        var mid = c.Pixel(40, 40);
        Assert.InRange(mid.R, 0.49f, 0.51f);
        Assert.InRange(mid.A, 0.99f, 1f);
        Assert.InRange(c.Pixel(1, 1).A, 0.49f, 0.51f);
    }

    [Fact]
    public void TintMultipliesTheColourAsTheEngineTintsAPicture()
    {
        var c = new PixelCanvas(4, 4);
        c.Fill(Region.Box(0, 0, 4, 4), ColorF.Grey(0.5f));
        c.Tint(ColorF.Rgb(255, 0, 128));
        // Grey 0.5 times (1, 0, 128/255) is 0.5, 0 and about 0.25.
        var p = c.Pixel(1, 1);
        Assert.InRange(p.R, 0.49f, 0.51f);
        Assert.Equal(0f, p.G);
        Assert.InRange(p.B, 0.24f, 0.26f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelCanvas(0, 4));
    }
}
