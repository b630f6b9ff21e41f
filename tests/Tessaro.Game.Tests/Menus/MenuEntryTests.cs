/*
 * Follows the ways into the side screens: from the menu's buttons, from a seat in a running match,
 * and through the name change that grants coins. Menu tests register the scene, load it and step
 * once before they click, and step again before they read what the click changed. The match test
 * uses MatchFixture instead of the menu scene.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Scenes;
using Tessaro.Game.Tests.Match;

namespace Tessaro.Game.Tests.Menus;

public sealed class MenuEntryTests
{
    [Theory]
    [InlineData("WheelButton", FortuneWheelScreen.Name)]
    [InlineData("ShopButton", ShopScreen.Name)]
    [InlineData("ProfileButton", PlayerInfoPanel.Name)]
    [InlineData("SettingsButton", SettingsScreen.Name)]
    public void The_menu_opens_each_screen_and_its_close_returns(string button, string screen)
    {
        using var f = new MenuFixture();
        MenuSceneBuilder.Register(f.Engine);
        f.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        f.Host.Step();
        Assert.True(f.Host.Click(button));
        f.Host.Step();
        Assert.True(f.Engine.FindByName(screen)!.ActiveInHierarchy);
        // a second tap does not stack a second copy
        f.Host.Click(button);
        // Destroyed copies are left out, so a screen that is torn down and built again passes too;
        // only two living ones fail.
        Assert.Single(f.Engine.AllObjects(), o => o.Name == screen && !o.IsDestroyed);
    }

    [Fact]
    public void The_own_profile_leads_to_the_editor_and_a_saved_name_shows_in_the_menu()
    {
        using var f = new MenuFixture();
        MenuSceneBuilder.Register(f.Engine);
        f.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        f.Host.Step();
        f.Host.Click("ProfileButton");
        Assert.True(f.Host.Click("EditProfileButton"));
        f.Host.Step();
        // The object is still found by name, only inactive: the editor hides the profile panel.
        Assert.False(f.Engine.FindByName(PlayerInfoPanel.Name)!.ActiveSelf);
        f.Find<InputField>("NameInput").Text = "Clara";
        Assert.True(f.Host.Click("SaveProfileButton"));
        f.Host.Step();
        // The new name must reach both the menu's label and the stored profile, which are separate
        // places.
        Assert.Equal("Clara", f.Text("PlayerName"));
        Assert.Equal("Clara", f.Profile.Data[MyPlayerData.PlayerName]);
    }

    [Fact]
    public void In_a_match_another_seats_avatar_opens_that_players_statistics()
    {
        using var f = MatchFixture.Start("A", ["B_BOT", null, null], type: MyGameType.TwoPlayer);
        f.Gui.ButtonClick("B_BOT");
        var info = f.Engine.FindByName(PlayerInfoPanel.Name)!.GetComponent<PlayerInfoController>()!;
        Assert.True(info.Object.ActiveInHierarchy);
        var bot = f.Gm.playerObjects!.Single(p => p.id == "B_BOT");
        Assert.Equal(bot.name, info.playername!.Text);
        // The panel groups thousands with spaces, so the invariant commas are replaced: 1234567
        // reads as 1 234 567.
        Assert.Equal(bot.data!.GetCoins().ToString("#,0", System.Globalization.CultureInfo.InvariantCulture).Replace(',', ' '), info.CurrentMoneyValue!.Text);
        // Another player's panel offers adding a friend and hides the editing that the own profile
        // has.
        Assert.True(info.addFriendButton!.ActiveSelf);
        Assert.False(info.editProfileButton!.ActiveSelf);
    }

    [Fact]
    public void The_add_coins_name_asks_the_servers_grant_and_keeps_the_name()
    {
        using var f = new MenuFixture();
        var online = f.Root.CreateChild("Online").AddComponent<Tessaro.Game.Online.OnlineManager>();
        f.Host.Step();
        // Starts as a text so that the null below proves the callback ran and reported no error.
        string? answer = "none";
        online.ChangePlayerName(StaticStrings.addCoinsHackString, a => answer = a);
        Assert.Null(answer);
        // The starting 25000 plus a grant of 1000000, seen in the store and in the game's copy
        // alike.
        Assert.Equal(1_025_000, f.StoredCoins);
        Assert.Equal(1_025_000, f.Gm.myPlayerData.GetCoins());
        Assert.Equal("Anna", f.Profile.Data[MyPlayerData.PlayerName]);
    }
}
