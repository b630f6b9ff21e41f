using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;
using Tessaro.Game.Tests.MultiClient;

namespace Tessaro.Game.Tests.Match;

public class OfflineMatchTests
{
    private static HeadlessHost StartScreen(int seed)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed });
        OfflineProfile.Ensure(host.Engine, "P1");
        MatchScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow(OfflineStartSceneBuilder.SceneName);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("Seats2", "ModeQuick", 2, 11)]
    [InlineData("Seats4", "ModeMaster", 4, 12)]
    [InlineData("Seats4", "ModeClassic", 4, 13)]
    public void The_start_screen_fills_the_free_seats_with_bots_and_a_whole_match_is_played(string seats, string mode, int count, int seed)
    {
        using var host = StartScreen(seed);
        Assert.True(host.Click(seats));
        Assert.True(host.Click(mode));
        Assert.True(host.Click("StakeNext"));
        Assert.True(host.Click("PlayButton"));
        host.Step();
        host.Step();
        var gm = GameManager.Of(host.Engine);
        Assert.True(gm.offlineMode);
        Assert.Equal(100, gm.botDiceValues.Count);
        Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        var gui = host.Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;
        Assert.Equal(count, gui.playerObjects.Count);
        Assert.Equal(count - 1, gui.playerObjects.Count(p => p.isBot));
        Assert.Equal(Enumerable.Range(0, count - 1).Select(i => "_BOT" + i).Order(), gui.playerObjects.Where(p => p.isBot).Select(p => p.id).Order());
        Assert.All(gui.playerObjects.Where(p => p.isBot), p => Assert.StartsWith("Guest", p.name));

        var player = new AutoPlayer(host, seed);
        var done = host.RunUntil(() =>
        {
            player.Act();
            return gui.FinishWindowActive;
        }, 4000f, 1f / 30f);
        Assert.True(done, "the match did not end");
        Assert.InRange(gui.playersFinished.Count, count - 1, count);
        Assert.Equal(gui.playersFinished.Count, gui.playersFinished.Distinct().Count());
        Assert.Contains(gui.playersFinished, p => p.id == "P1");
        Assert.True(player.Taps > 0);
        Assert.True(host.Click("ResultsLeaveButton"));
        host.Step();
        Assert.Equal(OfflineStartSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
        Assert.False(gm.offlineMode);
    }

    [Fact]
    public void A_stake_above_the_coins_is_refused_with_a_message()
    {
        using var host = StartScreen(3);
        for (var i = 0; i < 8; i++) host.Click("StakeNext");
        Assert.True(host.Click("PlayButton"));
        host.Step();
        Assert.Equal(OfflineStartSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
        Assert.Equal("Not enough coins for this stake.", host.Engine.FindByName("Error")!.GetComponent<Label>()!.Text);
        Assert.False(GameManager.Of(host.Engine).offlineMode);
    }
}
