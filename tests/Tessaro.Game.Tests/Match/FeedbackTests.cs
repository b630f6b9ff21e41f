/*
 * These tests follow what the player is told and how Escape leads back, from toasts and prizes to
 * the remembered table and the faces at it. The tests of a running match use MatchFixture and read
 * the state of Gui. The table test instead goes through the menu on hosts made by StartScreen, two
 * in a row over one config directory, to imitate a new launch. The avatar test needs only a
 * GameManager and calls OfflineMatch.Prepare directly.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Match;

/// <summary>What the match and the start screen tell the player, and the ways back.</summary>
public class FeedbackTests
{
    [Fact]
    public void A_turn_lost_to_the_clock_says_so()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0);
        f.WaitForFirstTurn();
        // A has the first turn and nobody throws, so only the turn clock can move the index to 1;
        // the 25 is a limit on the wait, not the expected time.
        Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex == 1, 25f, 0.05f));
        Assert.Equal("Time's up: you did not throw, the turn passed.", f.Gui.Toast!.Shown);
        f.Host.Advance(MatchToast.DefaultSeconds + 0.2f, 0.05f);
        Assert.Equal("", f.Gui.Toast.Shown);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void Prizes_show_only_when_something_is_at_stake(int stake, bool shown)
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: stake);
        Assert.Equal(shown, f.Gui.firstPrizeObject!.ActiveSelf);
        // The window is opened directly with one finisher and one other seat. Its first prize is 0
        // without a stake and 1800 with one, so the results must hide or show the prize just as
        // the table does.
        f.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.showWindow([f.Gui.playerObjects[0]], [f.Gui.playerObjects[1]], stake == 0 ? 0 : 1800, 0);
        Assert.Equal(shown, f.Engine.FindByName("ResultFirstPrize")!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first_and_then_asks_to_leave()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        var leave = f.Engine.FindByName("LeaveConfirm")!;
        Assert.True(f.Host.Click("ChatButton"));
        f.Host.Press(Key.Escape);
        Assert.False(f.Gui.ChatWindow!.ActiveSelf);
        // One press does one thing: closing the chat must not also bring up the question about
        // leaving.
        Assert.False(leave.ActiveSelf);

        f.Gui.ButtonClick("B");
        Assert.True(f.Gui.PlayerInfoWindow!.ActiveSelf);
        f.Host.Press(Key.Escape);
        Assert.False(f.Gui.PlayerInfoWindow.ActiveSelf);

        // With no panel left open, Escape reaches the question, and pressing it again takes the
        // question back and keeps the match scene.
        f.Host.Press(Key.Escape);
        Assert.True(leave.ActiveSelf);
        f.Host.Press(Key.Escape);
        Assert.False(leave.ActiveSelf);
        Assert.Equal(GameSceneBuilder.SceneName, f.Engine.Scenes.ActiveScene);
    }

    /// <summary>The menu with the table screen opened by its play-against-the-computer button.</summary>
    private static HeadlessHost StartScreen(string configDir, int seed = 5)
    {
        // Scenes are registered before LoadNow, which finds the menu by name, and a step runs
        // before the button is clicked. The host is handed over open, so the caller has to dispose
        // it.
        var host = new HeadlessHost(new EngineOptions { Seed = seed, ConfigDir = configDir });
        OfflineProfile.Ensure(host.Engine, "P1");
        GameScenes.RegisterAll(host.Engine);
        GameSceneBuilder.EnsureStatics(host.Engine);
        host.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        host.Step();
        Assert.True(host.Click("PlayOfflineButton"));
        host.Step();
        return host;
    }

    [Fact]
    public void The_last_table_against_the_computer_is_offered_again_after_a_new_launch_and_escape_leads_back_to_the_menu()
    {
        // Both hosts get this directory, the only link between the first launch and the second.
        var config = Directory.CreateTempSubdirectory("tessaro-table-").FullName;
        try
        {
            using (var host = StartScreen(config))
            {
                Assert.True(host.Click("Seats4"));
                Assert.True(host.Click("ModeQuick"));
                Assert.True(host.Click("PlusButton"));
                Assert.Equal(Tessaro.Game.Menus.SettingsScreen.KeysHelp, host.Engine.FindByName("Keys")!.GetComponent<Label>()!.Text);
                // Return presses PLAY
                host.Engine.Input.KeyPress(Key.Enter);
                host.Step();
                host.Step();
                Assert.Equal(GameSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
                // The choice has to be on disk before this host is disposed, because the next one
                // starts with a new engine.
                host.Engine.Preferences.Save();
            }
            using (var host = StartScreen(config))
            {
                var gm = GameManager.Of(host.Engine);
                // The single press of PlusButton in the first launch is what makes the stake
                // bidValues[1], shown below as 2000.
                Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, StaticStrings.bidValues[1]), (gm.type, gm.mode, gm.payoutCoins));
                Assert.Equal("2000", host.Engine.FindByName("BidText")!.GetComponent<Label>()!.Text);

                host.Engine.Input.KeyPress(Key.Escape);
                host.Step();
                Assert.False(host.Engine.FindByName(PlayScreensBuilder.ConfigurationName)!.ActiveInHierarchy);
                Assert.Equal(MenuSceneBuilder.SceneName, host.Engine.Scenes.ActiveScene);
            }
        }
        finally
        {
            // The finally block runs after both hosts are disposed, also when an assertion fails,
            // so no temporary directory is left behind.
            Directory.Delete(config, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void No_two_seats_of_an_offline_match_share_an_avatar(int seed)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = seed });
        var gm = GameManager.Of(host.Engine);
        OfflineProfile.Ensure(host.Engine, "P1");
        // A picture of 2 by 2 pixels at four bytes each takes 16 bytes.
        var avatars = Enumerable.Range(0, 7).Select(i => new Sprite("avatar" + i, 2, 2, new byte[16])).ToArray();
        gm.avatarMy = avatars[0];
        Assert.True(OfflineMatch.Prepare(gm, new Random(seed), avatars, 4, MyGameMode.Classic, 0, out _));
        Sprite?[] faces = [gm.avatarMy, gm.opponentsAvatars[0], gm.opponentsAvatars[1], gm.opponentsAvatars[2]];
        // The own picture and the last one are not available to bots, which leaves five of the
        // seven for three bots.
        Assert.Equal(4, faces.Distinct().Count());
        // The last picture is the social one, never a bot's.
        Assert.DoesNotContain(avatars[^1], faces);
    }
}
