/*
 * Checks the mapping between a window of any shape and the fixed 1080 by 1920 canvas, which is
 * scaled evenly and centred with bars filling the rest.
 */
using System.Numerics;
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

public sealed class LetterboxTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    /// <summary>
    /// The scale is the smaller of the two side ratios. For 1920 by 1080 that is 1080 / 1920 =
    /// 0.5625, the canvas becomes 607.5 wide, and half of the remaining 1312.5 gives the offset
    /// 656.25. For 540 by 1200 it is 0.5, leaving (1200 - 960) / 2 = 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]       // the default window: exact half size
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)] // landscape: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]    // tall: bars above and below
    public void The_canvas_is_scaled_uniformly_and_centred(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(Canvas, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 2);
        Assert.Equal(oy, box.Offset.Y, 2);
    }

    [Fact]
    public void Window_and_canvas_points_map_both_ways()
    {
        var box = Letterbox.Fit(Canvas, new Vector2(1920, 1080));
        var p = new Vector2(300, 1700);
        var back = box.ToCanvas(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(Vector2.Transform(p, box.Matrix), box.ToWindow(p));
    }

    /// <summary>
    /// The left bar reaches to x = 656.25, so x = 100 lies on it, while (960, 540) is the middle of
    /// the window.
    /// </summary>
    [Fact]
    public void A_click_on_the_bars_is_outside_the_canvas()
    {
        var box = Letterbox.Fit(Canvas, new Vector2(1920, 1080));
        Assert.False(box.ContainsWindowPoint(new Vector2(100, 500)));
        Assert.True(box.ContainsWindowPoint(new Vector2(960, 540)));
    }

    /// <summary>
    /// A plain fit would give scale 0, and dividing by it on the way back would give infinity or
    /// NaN.
    /// </summary>
    [Fact]
    public void A_minimised_window_of_no_size_still_maps_to_finite_points()
    {
        var box = Letterbox.Fit(Canvas, Vector2.Zero);
        var c = box.ToCanvas(new Vector2(10, 10));
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y));
    }
}
