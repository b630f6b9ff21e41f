/*
 * Checks which object the engine's pointer hit test returns as the tree changes. The first tests
 * share a panel holding a plain picture, probe its centre once to get null, then add, convert or
 * move something and probe again. That first probe matters, because the change must be noticed in
 * a tree the engine has already walked. The last test compares the engine with a plain recursive
 * search over a random tree.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>The hit test skips what cannot take a pointer; what becomes able to later is found.</summary>
public class HitTestTests
{
    /// <summary>
    /// The picture has no button, so a hit at the centre finds nothing until a test changes the
    /// tree. The caller owns the host and disposes it through its own using.
    /// </summary>
    private static (HeadlessHost Host, ScreenObject Panel) PanelOfPictures()
    {
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var root = host.Engine.CreateObject("Canvas").Stretch();
        var panel = root.CreateChild("Panel").PlaceCentered(0, 0, 400, 400);
        panel.CreateChild("Picture").PlaceCentered(0, 0, 200, 200).AddComponent<Picture>();
        return (host, panel);
    }

    private static Vector2 Centre(HeadlessHost host) => host.Engine.CanvasSize / 2;

    [Fact]
    public void A_widget_added_under_a_panel_already_tested_is_hit()
    {
        var (host, panel) = PanelOfPictures();
        using var _ = host;
        Assert.Null(host.Engine.Input.HitTest(Centre(host)));
        var button = panel.CreateChild("Inner").PlaceCentered(0, 0, 300, 300).CreateChild("Button").PlaceCentered(0, 0, 100, 100);
        button.AddComponent<Button>();
        Assert.Same(button, host.Engine.Input.HitTest(Centre(host)));
    }

    [Fact]
    public void A_widget_or_blocker_made_of_an_object_already_tested_is_hit()
    {
        var (host, panel) = PanelOfPictures();
        using var _ = host;
        var picture = panel.Children[0];
        Assert.Null(host.Engine.Input.HitTest(Centre(host)));
        picture.AddComponent<Button>();
        Assert.Same(picture, host.Engine.Input.HitTest(Centre(host)));

        // The cover is the later sibling and so lies on top, yet the picture is still hit until
        // BlocksPointer is set.
        var cover = panel.CreateChild("Cover").PlaceCentered(0, 0, 400, 400);
        Assert.Same(picture, host.Engine.Input.HitTest(Centre(host)));
        cover.BlocksPointer = true;
        Assert.Same(cover, host.Engine.Input.HitTest(Centre(host)));
    }

    [Fact]
    public void A_subtree_moved_under_a_panel_already_tested_is_hit()
    {
        var (host, panel) = PanelOfPictures();
        using var _ = host;
        // Placed far off the canvas, so its button is not under the centre at the first probe.
        var elsewhere = host.Engine.CreateObject("Elsewhere").Place(Vector2.Zero, new Vector2(-5000, -5000), new Vector2(10, 10));
        var button = elsewhere.CreateChild("Button").PlaceCentered(0, 0, 100, 100);
        button.AddComponent<Button>();
        Assert.Null(host.Engine.Input.HitTest(Centre(host)));
        var holder = elsewhere.CreateChild("Holder").PlaceCentered(0, 0, 100, 100);
        // The button goes into the holder first and the holder then moves, so the panel receives
        // the button as a grandchild and not as the object being moved.
        button.SetParent(holder);
        holder.SetParent(panel);
        // Placed again after the move, so that the offset of zero counts from the panel and not
        // from the old parent.
        holder.PlaceCentered(0, 0, 100, 100);
        Assert.Same(button, host.Engine.Input.HitTest(Centre(host)));
    }

    // The topmost shown button under a point, found the long way: every object's own world matrix
    // and rectangle, in the order drawing puts them on top.
    private static ScreenObject? TopmostByHand(GameEngine engine, Vector2 p)
    {
        ScreenObject? Visit(ScreenObject o)
        {
            // A hidden or fully faded object rules out its whole subtree, so the children are not
            // visited either.
            if (!o.ActiveSelf || o.WorldAlpha <= 0.001f) return null;
            // Children are tried last to first and before their parent, because later siblings and
            // descendants are drawn on top. A child outside its parent's rectangle can still be
            // hit, as that rectangle is tested only for the parent's own button.
            for (var i = o.Children.Count - 1; i >= 0; i--)
                if (Visit(o.Children[i]) is { } hit) return hit;
            return o.GetComponent<Button>() is { Enabled: true } && o.ContainsCanvasPoint(p) ? o : null;
        }
        for (var i = engine.Roots.Count - 1; i >= 0; i--)
            if (Visit(engine.Roots[i]) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void Moved_scaled_and_turned_buttons_are_hit_where_their_own_matrices_put_them()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var engine = host.Engine;
        // The fixed seed repeats the same tree on each run, so a mismatch can be reproduced.
        var random = new Random(11);
        var canvas = engine.CreateObject("Canvas").Stretch();
        var all = new List<ScreenObject> { canvas };
        // Panels only moved, some scaled, some turned, buttons at every depth, overlapping.
        for (var i = 0; i < 60; i++)
        {
            // Any earlier object can be the parent, the canvas included, which gives chains of
            // varying depth where scales and rotations combine.
            var parent = all[random.Next(all.Count)];
            var o = parent.CreateChild("o" + i).PlaceCentered(random.Next(-300, 300) + 0.25f * random.Next(4), random.Next(-400, 400) + 0.5f, random.Next(40, 400), random.Next(40, 400));
            // Case 0 scales each axis by 0.5 up to 1.5, case 1 turns by -40 to 39, and 2 and 3
            // leave the object only moved.
            switch (random.Next(4))
            {
                case 0: o.Scale = new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle()); break;
                case 1: o.Rotation = random.Next(-40, 40); break;
            }
            if (random.Next(2) == 0) o.AddComponent<Button>();
            all.Add(o);
        }
        var hits = 0;
        for (var x = 0f; x < engine.CanvasSize.X; x += 13.7f)
            for (var y = 0f; y < engine.CanvasSize.Y; y += 13.7f)
            {
                var p = new Vector2(x, y);
                var expected = TopmostByHand(engine, p);
                // Misses are compared as well: where the search finds null, the engine must return
                // null.
                Assert.Same(expected, engine.Input.HitTest(p));
                if (expected is not null) hits++;
            }
        // Guards against an empty success: if the tree left nearly every point without a button,
        // the comparisons would pass by matching null with null.
        Assert.True(hits > 1000, $"only {hits} points hit a button");
    }
}
