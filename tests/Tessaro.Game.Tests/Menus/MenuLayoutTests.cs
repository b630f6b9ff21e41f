/*
 * Loads the real menu scene and compares the world bounds of its active buttons, first with the
 * canvas and then with each other, so a new entry that lands on another one fails by name.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Menus;

public sealed class MenuLayoutTests
{
    // Entries added by different screens once landed on the same spot, one hiding the other.
    [Fact]
    public void Every_menu_button_is_on_the_canvas_and_none_covers_another()
    {
        using var f = new MenuFixture();
        var statics = f.Engine.CreateObject(StaticGameVariablesController.ContainerName);
        statics.SurvivesSceneLoads = true;
        statics.AddComponent<StaticGameVariablesController>();
        MenuSceneBuilder.Register(f.Engine);
        f.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        f.Host.Step();

        var buttons = f.Engine.FindComponents<Button>()
            .Where(b => b.Object.ActiveInHierarchy)
            .Select(b => (b.Object.Path, Box: b.Object.WorldBounds))
            .ToList();
        // With few or no buttons the loops below would pass without checking anything.
        Assert.True(buttons.Count > 10, "the menu shows its buttons");
        var canvas = f.Root.WorldBounds;
        foreach (var (path, box) in buttons)
            Assert.True(box.X >= canvas.X && box.Y >= canvas.Y && box.Right <= canvas.Right && box.Bottom <= canvas.Bottom,
                $"{path} {box} leaves the canvas {canvas}");
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Box, buttons[j].Box);
                // The comparisons are strict, so buttons that only touch do not overlap: 0 to 100
                // beside 100 to 200 is fine.
                var overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{buttons[i].Path} and {buttons[j].Path} overlap");
            }
    }
}
