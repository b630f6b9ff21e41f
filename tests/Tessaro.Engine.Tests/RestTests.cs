namespace Tessaro.Engine.Tests;

/// <summary>A screen where nobody plays comes to rest, so the window can stop drawing it.</summary>
public class RestTests
{
    [Fact]
    public void Decorative_loops_rest_after_a_while_without_input_and_start_again_with_the_next_one()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, DecorationRestSeconds = 4 });
        var root = host.Engine.CreateObject("Canvas").Stretch();
        var pulse = root.CreateChild("Pulse").PlaceCentered(0, 0, 100, 100);
        pulse.AddComponent<Animator>().Play("pulse");
        var spinner = root.CreateChild("Spinner").PlaceCentered(0, 300, 100, 100);
        spinner.AddComponent<Animator>().Play("spin");

        host.Advance(1.25f);
        Assert.NotEqual(1f, pulse.Scale.X, 3);
        host.Advance(3f);
        Assert.True(host.Engine.DecorationResting);
        Assert.Equal(1f, pulse.Scale.X, 5);
        // A spinner says something is under way: it keeps turning.
        var turned = spinner.Rotation;
        host.Advance(0.3f);
        Assert.NotEqual(turned, spinner.Rotation);
        Assert.Equal(1f, pulse.Scale.X, 5);

        host.Engine.Input.PointerMove(new System.Numerics.Vector2(10, 10));
        host.Advance(0.25f);
        Assert.False(host.Engine.DecorationResting);
        Assert.NotEqual(1f, pulse.Scale.X, 3);
    }
}
