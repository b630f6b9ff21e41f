/*
 * Plays against the computer through the real menus, from button taps to the coins shown
 * afterwards. StartScreen prepares a profile and the menu for two of the tests, while the sign-in
 * test starts one scene earlier and types a name instead. After that the tests work only through
 * taps and simulated frames, then compare the GameManager, the active scene and the labels. The
 * seeds are fixed, so a failing match can be played again.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;
using Tessaro.Game.Tests.MultiClient;

namespace Tessaro.Game.Tests.Match;

public class OfflineMatchTests
{
    /// <summary>The menu with the table screen opened by its play-against-the-computer button.</summary>
    private static HeadlessHost StartScreen(int seed)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed });
        OfflineProfile.Ensure(host.Engine, "P1");
        GameScenes.RegisterAll(host.Engine);
        GameSceneBuilder.EnsureStatics(host.Engine);
        host.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        host.Step();
        Assert.True(host.Click("PlayOfflineButton"));
        host.Step();
        return host;
    }

    /// <summary>
    /// Each row gives the seat button, the mode button, the resulting number of seats and the seed
    /// for both the engine and the automatic player.
    /// </summary>
    [Theory]
    [InlineData("Seats2", "ModeQuick", 2, 11)]
    [InlineData("Seats4", "ModeMaster", 4, 12)]
    [InlineData("Seats4", "ModeClassic", 4, 13)]
    public void The_start_screen_fills_the_free_seats_with_bots_and_a_whole_match_is_played(string seats, string mode, int count, int seed)
    {
        using var host = StartScreen(seed);
        Assert.True(host.Click(seats));
        Assert.True(host.Click(mode));
        // One tap on plus selects the stake of 2000 that the coin sum at the end of the test
        // relies on.
        Assert.True(host.Click("PlusButton"));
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
        // Both sides are sorted because the seat order need not follow the bot numbers. Four seats
        // must hold exactly _BOT0, _BOT1 and _BOT2.
        Assert.Equal(Enumerable.Range(0, count - 1).Select(i => "_BOT" + i).Order(), gui.playerObjects.Where(p => p.isBot).Select(p => p.id).Order());
        Assert.All(gui.playerObjects.Where(p => p.isBot), p => Assert.StartsWith("Guest", p.name));

        var player = new AutoPlayer(host, seed);
        // The condition also drives the match: the automatic player acts before each check, and
        // time moves in steps of a thirtieth up to a limit of 4000.
        var done = host.RunUntil(() =>
        {
            player.Act();
            return gui.FinishWindowActive;
        }, 4000f, 1f / 30f);
        Assert.True(done, "the match did not end");
        // The window may open with the last player still unplaced, so one missing entry is
        // accepted.
        Assert.InRange(gui.playersFinished.Count, count - 1, count);
        Assert.Equal(gui.playersFinished.Count, gui.playersFinished.Distinct().Count());
        Assert.Contains(gui.playersFinished, p => p.id == "P1");
        Assert.True(player.Taps > 0);
        Assert.True(host.Click("ResultsLeaveButton"));
        host.Step();
        Assert.Equal(MenuSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
        Assert.False(gm.offlineMode);
        // Back in the menu with the stake taken and the prize of the place paid.
        var place = gui.playersFinished.Select(p => p.id).ToList().IndexOf("P1") + 1;
        // Place counts from 1, and an id missing from the list would give 0 and no prize. A third
        // place, for example, leaves 25000 - 2000 = 23000 coins.
        var (first, second) = GameGUIController.Prizes(count, 2000);
        var coins = 25000 - 2000 + place switch { 1 => first, 2 => second, _ => 0 };
        Assert.Equal(coins, gm.myPlayerData.GetCoins());
        // The label is compared only after a further 0.3 of simulated time, which lets it catch up
        // with the balance.
        host.Step(0.3f);
        Assert.Equal(Tessaro.Game.Menus.UpdateCoinsFrameValue.Format(coins), host.Engine.FindByName("CoinsText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_sign_in_scene_leads_to_the_table_screen_with_the_typed_name()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 4 });
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.First);
        host.Step();
        // The tap puts the focus on the field, so that the typed characters land there.
        host.Tap("NameInput");
        host.Type("Ana");
        Assert.True(host.Click("OfflineButton"));
        host.Step();
        host.Step();
        Assert.Equal(MenuSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
        var gm = GameManager.Of(host.Engine);
        Assert.Equal("Ana", gm.nameMy);
        Assert.Equal(25000, gm.myPlayerData.GetCoins());
        Assert.True(host.Engine.FindByName("GameConfiguration")!.ActiveInHierarchy);
        host.Step(0.3f);
        Assert.Equal("25 000", host.Engine.FindByName("GameConfiguration")!.Find("CoinsFrame/CoinsText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_stake_above_the_coins_cannot_be_chosen_and_a_balance_below_the_stake_gets_the_dialog()
    {
        using var host = StartScreen(3);
        // More taps than there are affordable steps; the result of each is ignored because only
        // the stake that remains, 10k out of 25000 coins, matters.
        for (var i = 0; i < 8; i++) host.Click("PlusButton");
        Assert.Equal("10k", host.Engine.FindByName("BidText")!.GetComponent<Label>()!.Text);
        var gm = GameManager.Of(host.Engine);
        // The balance drops under the chosen stake before the tap.
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "9999" });
        // 9999 is one coin short of the chosen 10k, so the tap itself works but must lead to the
        // dialog, with the menu still active and no stake taken.
        Assert.True(host.Click("PlayButton"));
        host.Step();
        Assert.Equal(MenuSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
        Assert.True(host.Engine.FindByName("NotEnoughCoinsDialog")!.ActiveInHierarchy);
        Assert.Equal(9999, gm.myPlayerData.GetCoins());
    }
}
