/*
 * Drives the profile editor, the settings window and the player info panel in a headless engine
 * and checks what they show as well as what ends up in the stored profile or the preferences. Each
 * test takes a MenuFixture, builds its screen under the fixture's root, steps the host and then
 * acts through clicks. SlowProfile can be put between the player data and the fixture's profile,
 * so a test decides when, and how, a save is answered. Screen state is read back after the click
 * or after a further step, because closing a window shows only in a later frame.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Platform;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Menus;

public sealed class ProfileAndSettingsTests
{
    /// <summary>A profile that answers writes only when told, or refuses them.</summary>
    private sealed class SlowProfile(IUserDataService inner) : IUserDataService
    {
        /// <summary>
        /// One entry per write asked for, in order. Running an entry gives the answer, so an empty
        /// list proves that the screen sent nothing.
        /// </summary>
        public List<Action> Held { get; } = [];
        /// <summary>
        /// Read when a held write is run, not when it is queued, so it can still be set between the
        /// click and the answer. Null lets the write through to the inner profile.
        /// </summary>
        public string? Refuse { get; set; }

        public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure) =>
            inner.GetUserData(playerId, onSuccess, onFailure);

        /// <summary>
        /// Returns without storing anything or calling either callback. The data and both callbacks
        /// wait in the closure until the test runs it.
        /// </summary>
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure) =>
            Held.Add(() =>
            {
                if (Refuse is { } why) onFailure(why);
                else inner.UpdateUserData(data, onSuccess, onFailure);
            });
    }

    [Fact]
    public void Saving_the_profile_checks_the_name_and_changes_it_only_when_the_server_stored_it()
    {
        var f = new MenuFixture();
        using var _ = f.Host;
        var slow = new SlowProfile(f.Profile);
        // The editor saves through this backend, so it has to be replaced before the save button
        // is clicked.
        f.Gm.myPlayerData.Backend = slow;
        var menuName = f.Root.CreateChild("MenuName").AddComponent<Label>();
        menuName.Text = "Anna";
        var editor = ProfileScreen.Build(f.Root, menuName);
        f.Host.Step();
        Assert.Equal("Anna", editor.changeName!.Text);
        // One button for each avatar in the art library, counted from the library so that added
        // pictures do not break the test.
        Assert.Equal(ArtLibraryAvatars(), editor.buttons.Count);

        foreach (var bad in new[] { "", "   ", "a;b" })
        {
            // Empty, blank and ";" names must fail before any write is made: the error label gets
            // a text and Held stays empty.
            editor.changeName.Text = bad;
            f.Host.Click("SaveProfileButton");
            Assert.NotEqual("", f.Text("ProfileError"));
            Assert.Empty(slow.Held);
        }

        editor.changeName.Text = "B";
        f.Host.Click("Avatar_3");
        // The index is kept as text, the same form in which it is stored in the profile.
        Assert.Equal("3", editor.avatarIndex);
        // Choosing an avatar must leave exactly one outline, so a mark left on an earlier choice
        // would fail here.
        Assert.Equal(1, editor.buttons.Count(b => b.OutlineColor == EditProfileController.Chosen));
        f.Host.Click("SaveProfileButton");
        Assert.Single(slow.Held);
        // nothing changes before the answer
        Assert.Equal(("Anna", "Anna"), (f.Gm.nameMy, menuName.Text));
        // Running the held write is the server's yes. Only now may the game's name, the menu label
        // and the stored avatar change, and the window closes itself.
        slow.Held[0]();
        f.Host.Step();
        Assert.Equal(("B", "B", "3"), (f.Gm.nameMy, menuName.Text, f.Profile.Data[MyPlayerData.AvatarIndexKey]));
        Assert.Null(f.Engine.FindByName(ProfileScreen.Name));
    }

    [Fact]
    public void A_refused_save_keeps_the_old_profile_and_says_why()
    {
        var f = new MenuFixture();
        using var _ = f.Host;
        var slow = new SlowProfile(f.Profile) { Refuse = "The game server could not be reached" };
        f.Gm.myPlayerData.Backend = slow;
        var editor = ProfileScreen.Build(f.Root);
        f.Host.Step();
        editor.changeName!.Text = "Bruno";
        f.Host.Click("SaveProfileButton");
        // The answer is a refusal, so the inner profile is never called. The old name must survive
        // both in the game state and in the stored data, and the window stays open with the
        // reason.
        slow.Held[0]();
        Assert.Equal("Anna", f.Gm.nameMy);
        Assert.Equal("Anna", f.Profile.Data[MyPlayerData.PlayerName]);
        Assert.Contains("could not be reached", f.Text("ProfileError"));
        Assert.True(f.Engine.FindByName(ProfileScreen.Name)!.ActiveSelf);
    }

    private static int ArtLibraryAvatars() => Tessaro.Game.Art.ArtLibrary.Shared.Avatars.Count;

    [Fact]
    public void The_settings_start_on_are_stored_inverted_and_obeyed_at_once()
    {
        var f = new MenuFixture();
        using var _ = f.Host;
        var settings = SettingsScreen.Build(f.Root);
        f.Host.Step();
        Toggle[] all = [settings.Sounds!, settings.Vibrations!, settings.Notifications!, settings.FriendsRequests!, settings.PrivateRoomRequests!];
        // With no choice made yet, all five switches stand on.
        Assert.All(all, t => Assert.True(t.IsOn));

        // Starts from full volume so that the drop to 0 can only come from the switch.
        f.Engine.Sound.MasterVolume = 1f;
        Assert.True(f.Host.Click(settings.Sounds!.Object));
        // Stored inverted: 1 means off and 0 means on. The default of -1 tells a key that was
        // never written from a stored 0.
        Assert.Equal((1, 0f), (f.Engine.Preferences.GetInt(StaticStrings.SoundsKey, -1), f.Engine.Sound.MasterVolume));

        // A pending reminder gives the switch something to cancel; DueAt returns null once it is
        // gone.
        f.Notifications.Schedule(FortuneWheelManager.NotificationId, TimeSpan.FromHours(1), "Tessaro", "spin");
        f.Host.Click(settings.Notifications!.Object);
        Assert.Null(f.Notifications.DueAt(FortuneWheelManager.NotificationId));
        f.Host.Click(settings.Notifications.Object);
        Assert.Equal(0, f.Engine.Preferences.GetInt(StaticStrings.NotificationsKey, -1));
        // switching back on restores nothing: the wheel sets the next reminder
        Assert.Null(f.Notifications.DueAt(FortuneWheelManager.NotificationId));

        f.Host.Click(settings.FriendsRequests!.Object);
        f.Host.Click(settings.PrivateRoomRequests!.Object);
        f.Host.Click(settings.Vibrations!.Object);
        // Notifications was clicked twice and is back on, hence 0. The other four were clicked
        // once and are off, hence 1.
        Assert.Equal([1, 1, 0, 1, 1],
            new[] { StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey }
                .Select(k => f.Engine.Preferences.GetInt(k, -1)));

        // a new window reads them back; a value other than 0 or 1 leaves the switch as built
        f.Engine.Preferences.SetInt(StaticStrings.VibrationsKey, 7);
        // The first window goes before the second is built, so the new switches can take their
        // state only from the preferences.
        f.Engine.FindByName(SettingsScreen.Name)!.Destroy();
        var again = SettingsScreen.Build(f.Root);
        f.Host.Step();
        // Sounds 1 reads as off, vibrations 7 keeps the built state of on, notifications 0 reads
        // as on, and the last two, at 1, read as off.
        Assert.Equal([false, true, true, false, false], new[] { again.Sounds!, again.Vibrations!, again.Notifications!, again.FriendsRequests!, again.PrivateRoomRequests! }.Select(t => t.IsOn));
    }

    /// <summary>
    /// Exact halves show the rule: 1 of 8 is 12.5 and gives 12, 3 of 8 is 37.5 and gives 38, 5 of 8
    /// is 62.5 and gives 62. No games played gives 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]
    [InlineData(0, 0, "0%")]
    [InlineData(0, 5, "0%")]
    [InlineData(1, 8, "12%")]
    [InlineData(5, 8, "62%")]
    [InlineData(8, 8, "100%")]
    public void The_win_rate_rounds_halves_to_even(int won, int played, string shown) => Assert.Equal(shown, PlayerInfoController.WinRate(won, played));

    [Fact]
    public void The_player_info_shows_the_own_statistics_with_editing_and_another_players_with_a_friend_request()
    {
        var f = new MenuFixture(d =>
        {
            // Wins are the sum of both modes: 2 + 1 = 3 of 8 games, which is 37.5 and shows as
            // 38%.
            d[MyPlayerData.GamesPlayedKey] = "8";
            d[MyPlayerData.TwoPlayerWinsKey] = "2";
            d[MyPlayerData.FourPlayerWinsKey] = "1";
            d[MyPlayerData.TotalEarningsKey] = "62000";
        });
        using var _ = f.Host;
        var info = PlayerInfoPanel.Build(f.Root);
        f.Host.Step();
        info.ShowPlayerInfo(0);
        Assert.Equal(("Anna", "8", "3", "38%", "25 000", "62 000"),
            (info.playername!.Text, info.GamesPlayedValue!.Text, info.GamesWonValue!.Text, info.WinRateValue!.Text, info.CurrentMoneyValue!.Text, info.TotalEarningsValue!.Text));
        Assert.True(info.editProfileButton!.ActiveSelf);
        Assert.False(info.addFriendButton!.ActiveSelf);
        // the bar runs between the earnings marks around the value, drawn once
        Assert.Equal((50_000f, 100_000f, 62_000f), (info.mainSlider!.MinValue, info.mainSlider.MaxValue, info.mainSlider.Value));
        Assert.Equal("Earnings towards the next mark: 100 000", info.NextMarkText!.Text);
        // Compared before and after a second of frames: drawing the bar must neither add nor
        // remove this preference key, and the range must stay as it was.
        var prefs = f.Engine.Preferences.HasKey("countAdder");
        f.Host.Advance(1f);
        Assert.Equal((50_000f, 100_000f), (info.mainSlider.MinValue, info.mainSlider.MaxValue));
        Assert.Equal(prefs, f.Engine.Preferences.HasKey("countAdder"));

        // The bot makes up its own record from the seeded random, so the expected count is read
        // from the bot and not written here as a number.
        var bot = new PlayerObject("Bot", "P9_BOT", null, null, new Random(1));
        f.Gm.playerObjects = [new PlayerObject("Anna", "P1", null), bot];
        info.ShowPlayerInfo(1);
        Assert.Equal("Bot", info.playername.Text);
        Assert.Equal(bot.data!.GetPlayedGamesCount().ToString(System.Globalization.CultureInfo.InvariantCulture), info.GamesPlayedValue.Text);
        Assert.True(info.addFriendButton.ActiveSelf);
        Assert.False(info.editProfileButton.ActiveSelf);

        // a record not read yet shows zeros, and the bar still has a range
        info.ShowPlayerInfo(null, "Someone", null);
        Assert.Equal(("0", "0%"), (info.GamesPlayedValue.Text, info.WinRateValue.Text));
        Assert.True(info.mainSlider.MaxValue > info.mainSlider.MinValue);
    }

    [Fact]
    public void The_settings_list_the_keys_and_escape_closes_them()
    {
        using var f = new MenuFixture();
        // Goes through the real menu scene instead of building the window alone, because the
        // settings button and the Escape handling are under test together.
        MenuSceneBuilder.Register(f.Engine);
        f.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        f.Host.Step();
        Assert.True(f.Host.Click("SettingsButton"));
        f.Host.Step();
        Assert.Equal(SettingsScreen.KeysHelp, f.Text("Keys"));
        f.Host.Press(Key.Escape);
        f.Host.Step();
        // A destroyed object may still be listed, so only one that is not destroyed counts as an
        // open window.
        Assert.DoesNotContain(f.Engine.AllObjects(), o => o.Name == SettingsScreen.Name && !o.IsDestroyed);
    }
}
