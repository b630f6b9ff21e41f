/*
 * Starts a whole match and checks the two points where it meets the call panel: the match sets
 * TwoPlayers on the panel's home from its game type, and leaving the call hides the panel without
 * touching the match objects.
 */
using Tessaro.Game.Call;
using Tessaro.Game.Core;
using Tessaro.Game.Tests.Match;

namespace Tessaro.Game.Tests.Call;

/// <summary>The call panel inside the match scene.</summary>
public sealed class CallInMatchTests
{
    [Theory]
    [InlineData(MyGameType.TwoPlayer, new[] { "B" }, true)]
    [InlineData(MyGameType.FourPlayer, new[] { "B", "C", "D" }, false)]
    public void The_match_tells_the_panel_whether_it_has_two_seats(MyGameType type, string[] opponents, bool two)
    {
        using var f = MatchFixture.Start("A", opponents, type: type);
        var home = f.Gui.gameController;
        Assert.NotNull(home);
        Assert.Equal(two, home.TwoPlayers);
        Assert.Equal(CallPanelNames.Panel, home.Object.Name);
    }

    [Fact]
    public void Leaving_the_call_hides_the_panel_and_the_match_goes_on()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        Assert.True(f.Host.Click(CallPanelNames.OpenButton));
        f.Host.Step();
        // The search starts at the panel because the match has a leave button of its own in the
        // top bar.
        var leave = f.Engine.FindByName(CallPanelNames.Panel)!.FindDescendant(CallPanelNames.Leave)!;
        Assert.True(f.Host.Click(leave));
        f.Host.Step();
        Assert.False(f.Engine.FindByName(CallPanelNames.Panel)!.ActiveSelf);
        // Both the match interface and its controller must outlive the call, as the players are
        // still in the game.
        Assert.False(f.Gui.IsDestroyed);
        Assert.False(f.Engine.FindByName("GameController")!.IsDestroyed);
        // The match's own leave button is still the one found by its name.
        Assert.Equal("TopBar", f.Engine.FindByName("LeaveButton")!.Parent!.Name);
    }
}
