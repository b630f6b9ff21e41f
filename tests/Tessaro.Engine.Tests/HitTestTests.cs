using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>The hit test skips what cannot take a pointer; what becomes able to later is found.</summary>
public class HitTestTests
{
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
        var elsewhere = host.Engine.CreateObject("Elsewhere").Place(Vector2.Zero, new Vector2(-5000, -5000), new Vector2(10, 10));
        var button = elsewhere.CreateChild("Button").PlaceCentered(0, 0, 100, 100);
        button.AddComponent<Button>();
        Assert.Null(host.Engine.Input.HitTest(Centre(host)));
        var holder = elsewhere.CreateChild("Holder").PlaceCentered(0, 0, 100, 100);
        button.SetParent(holder);
        holder.SetParent(panel);
        holder.PlaceCentered(0, 0, 100, 100);
        Assert.Same(button, host.Engine.Input.HitTest(Centre(host)));
    }
}
