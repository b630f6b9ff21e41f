/*
 * Checks how anchor, offset, size, pivot, scale and rotation combine into canvas rectangles,
 * against a root stretched over 1080 by 1920.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public class RectTests
{
    [Fact]
    public void Anchors_pivot_scale_and_rotation_place_the_rectangle_on_the_canvas()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var root = e.CreateObject("root").Stretch();
        Assert.Equal(new RectF(0, 0, 1080, 1920), root.WorldBounds);

        // With the anchor at the right edge and no pivot given, the right side sits 10 inside it:
        // 1080 - 10 - 100 = 970.
        var topRight = root.CreateChild("tr").Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        Assert.Equal(new RectF(970, 10, 100, 50), topRight.WorldBounds);

        // Scaling grows about the centre (540, 960): 400 by 200 starts at 540 - 200 = 340 and 960
        // - 100 = 860.
        var centred = root.CreateChild("c").PlaceCentered(0, 0, 200, 100);
        centred.Scale = new Vector2(2, 2);
        Assert.Equal(new RectF(340, 860, 400, 200), centred.WorldBounds);

        centred.Scale = Vector2.One;
        centred.Rotation = 90;
        var r = centred.WorldBounds;
        Assert.Equal(100, r.Width, 3);
        Assert.Equal(200, r.Height, 3);
        Assert.Equal(new Vector2(540, 960), centred.WorldCenter);

        var inset = root.CreateChild("inset").Stretch(10, 20, 30, 40);
        Assert.Equal(new RectF(10, 20, 1040, 1860), inset.WorldBounds);
    }
}
