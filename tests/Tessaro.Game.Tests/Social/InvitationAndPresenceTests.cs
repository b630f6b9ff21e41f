/*
 * Checks invitation parsing, the invitation dialog, friend presence, the friends menu and the chat
 * log in a headless game. Fixture fills in the GameManager, builds the screens on a canvas and
 * joins FriendsPresence to a FakeChat. A test then plays the chat server by calling the presence
 * callbacks itself, and reads the effect from the screens, the GameManager or the calls the fake
 * recorded. Presence and screens are never handed to each other here, so they have to meet through
 * the one engine they share.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Chat;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Social;

public class InvitationAndPresenceTests
{
    /// <summary>
    /// A null name marks a text that must be refused. A zero stake and a surplus fifth field are
    /// accepted. Refused are a negative or non-numeric stake, a missing, short or path-like code,
    /// an empty name, words before the keyword, and 99999999999, which does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;12345678", "Anna", 2000, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;0;00000001;extra", "Anna", 0, "00000001")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;-5;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;lots;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;1234", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;../../x", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;2000;12345678", null, 0, null)]
    [InlineData("hello INVITE_TO_PLAY_PRIVATE;Anna;2000;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;99999999999;12345678", null, 0, null)]
    public void An_invitation_reads_only_when_well_formed(string text, string? name, int stake, string? code)
    {
        var m = InvitationMessage.Parse(text);
        if (name is null) Assert.Null(m);
        else Assert.Equal(new InvitationMessage(name, stake, code!), m);
    }

    /// <summary>
    /// Writes each call a test compares as a short string, in call order. Unsubscribe and
    /// PublishMessage succeed without leaving an entry, so a test cannot detect them through Calls.
    /// State and CanChat are constant, which lets presence work without connecting first.
    /// </summary>
    private sealed class FakeChat : IChatService
    {
        public List<string> Calls { get; } = [];
        public ChatState State => ChatState.ConnectedToFrontEnd;
        public bool CanChat => true;
        public string? UserId => "ME";
        public bool Connect(string appId, string appVersion, string userId, string token) { Calls.Add("connect " + userId); return true; }
        public void Disconnect() { }
        public void Service() { }
        public bool Subscribe(string[] channels) { Calls.Add("subscribe " + string.Join(",", channels)); return true; }
        public bool Unsubscribe(string[] channels) => true;
        public bool PublishMessage(string channelName, string message) => true;
        public bool SendPrivateMessage(string target, string message) { Calls.Add("pm " + target + " " + message); return true; }
        public bool SetOnlineStatus(int status) { Calls.Add("status " + status); return true; }
        public bool AddFriends(string[] userIds) { Calls.Add("follow " + string.Join(",", userIds)); return true; }
        public bool RemoveFriends(string[] userIds) { Calls.Add("unfollow " + string.Join(",", userIds)); return true; }
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = new HeadlessHost(new EngineOptions { Seed = 1 });
            Gm = GameManager.Of(Host.Engine);
            Gm.MyPlayerId = "ME";
            Gm.nameMy = "Me";
            // Differs from the 2000 in the test invitations, so an invitation that overwrote the
            // stake would show.
            Gm.payoutCoins = 500;
            var canvas = Host.Engine.CreateObject("Canvas").Stretch();
            Screens = SocialScreensBuilder.Build(canvas, null);
            Presence = new FriendsPresence(Host.Engine, Chat);
            // Runs one frame before the test body touches the screens.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public GameManager Gm { get; }
        /// <summary>
        /// Property initializers run before the constructor body, so the fake already exists when
        /// FriendsPresence receives it.
        /// </summary>
        public FakeChat Chat { get; } = new();
        public SocialScreensBuilder.Screens Screens { get; }
        public FriendsPresence Presence { get; }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_invitation_shows_the_dialog_without_touching_the_stake_and_a_decline_changes_nothing()
    {
        using var f = new Fixture();
        var dialog = f.Screens.Invitation;
        // The sender is the player's own id, so even a well-formed invitation opens nothing.
        f.Presence.OnPrivateMessage("ME", "INVITE_TO_PLAY_PRIVATE;Me;2000;12345678", "FRIEND");
        Assert.False(dialog.IsShown);
        // The room code is missing, so the text does not parse and the dialog stays closed.
        f.Presence.OnPrivateMessage("FRIEND", "INVITE_TO_PLAY_PRIVATE;Bob;2000", "ME");
        Assert.False(dialog.IsShown);
        f.Presence.OnPrivateMessage("FRIEND", "INVITE_TO_PLAY_PRIVATE;Bob;2000;12345678", "ME");
        Assert.True(dialog.IsShown);
        Assert.Equal("Bob invite you to private room.", dialog.text!.Text);
        Assert.Equal("Stake: 2 000", dialog.payoutCoinsText!.Text);
        // The dialog keeps the offered room code to itself while the game's own stake is still
        // 500.
        Assert.Equal(("12345678", 500), (dialog.roomName, f.Gm.payoutCoins));
        Assert.True(f.Host.Click(dialog.rejectButton!.Object));
        Assert.False(dialog.IsShown);
        // Besides the stake, the game type and the joined-by-id flag must survive, since either
        // would steer the next game the player starts.
        Assert.Equal((500, MyGameType.TwoPlayer, false), (f.Gm.payoutCoins, f.Gm.type, f.Gm.JoinedByID));
    }

    [Fact]
    public void With_invitations_switched_off_no_dialog_shows()
    {
        using var f = new Fixture();
        // The stored value 1 means off for this key: the same message that opens the dialog in the
        // test above is now ignored.
        f.Host.Engine.Preferences.SetInt(StaticStrings.PrivateRoomKey, 1);
        f.Presence.OnPrivateMessage("FRIEND", "INVITE_TO_PLAY_PRIVATE;Bob;2000;12345678", "ME");
        Assert.False(f.Screens.Invitation.IsShown);
        Assert.Equal(500, f.Gm.payoutCoins);
    }

    [Fact]
    public void Presence_keeps_one_pair_per_friend_follows_again_on_a_new_connection_and_the_list_shows_only_0_and_2()
    {
        using var f = new Fixture();
        f.Presence.Follow(["A", "B"]);
        // Three updates for one friend must replace a single id and status pair instead of adding
        // pairs; the last one, 2, wins.
        f.Presence.OnStatusUpdate("A", 2);
        f.Presence.OnStatusUpdate("A", 0);
        f.Presence.OnStatusUpdate("A", 2);
        Assert.Single(f.Gm.friendsStatuses, p => p[0] == "A");
        Assert.Equal(2, f.Presence.StatusOf("A"));

        // Drops the entry left by the first Follow, so the list below holds only what the new
        // connection caused.
        f.Chat.Calls.Clear();
        f.Presence.OnConnected();
        f.Presence.OnSubscribed(["invitationsChannel"], [true]);
        // Compares order as well as content. The ids given to Follow earlier are remembered and
        // sent again in one call.
        Assert.Equal(["subscribe invitationsChannel", "status 2", "follow A,B"], f.Chat.Calls);

        var menu = f.Screens.Friends;
        // The friend joins the menu after status 2 arrived, so the entry must take its label from
        // the stored status, not from a new update.
        menu.addBackendFriends([new("A", "A", null, "game")]);
        menu.updateName(0, "Anna", "A");
        var entry = menu.friendsObjects[0];
        Assert.Equal("Online", entry.statusIndicatorText!.Text);
        // Status 3 has no label of its own, so the entry keeps the previous one; only 2 and 0
        // change it.
        f.Presence.OnStatusUpdate("A", 3);
        Assert.Equal("Online", entry.statusIndicatorText.Text);
        f.Presence.OnStatusUpdate("A", 0);
        Assert.Equal("Offline", entry.statusIndicatorText.Text);
    }

    [Fact]
    public void Names_are_cut_only_at_creation_the_filter_ignores_case_and_reopening_rebuilds()
    {
        using var f = new Fixture();
        var menu = f.Screens.Friends;
        menu.addBackendFriends([new("A", "A", null, "game"), new("J", "J", null, "game"), new("B", "B", null, "game"), new("N", "N", null, "game")]);
        menu.updateName(0, "Anna", "A");
        menu.updateName(1, "Joann", "J");
        menu.updateName(2, "Bert", "B");
        // Index 7 lies beyond the four entries and must be ignored without an exception.
        menu.updateName(7, "Nobody", "X");
        // The fourth friend never received a name, and an unnamed entry stays hidden.
        Assert.False(menu.friendsObjects[3].Object.ActiveSelf);
        menu.AddSocialFriend("Abcdefghijklmnopqrst", "sn1", null);
        // The 20-letter name is cut to its first 12 letters plus three dots when the entry is
        // created; updateName below stores the same name whole.
        Assert.Equal("Abcdefghijkl...", menu.friendsObjects[4].FriendName!.Text);
        menu.updateName(2, "Abcdefghijklmnopqrst", "B");
        Assert.Equal("Abcdefghijklmnopqrst", menu.friendsObjects[2].FriendName!.Text);

        menu.filterInputField!.Text = "AN";
        // The filter takes effect during a frame, so a step is needed after changing the text.
        f.Host.Step();
        // "AN" matches Anna and Joann whatever the case.
        Assert.Equal([true, true, false, false, false], menu.friendsObjects.Select(e => e.Object.ActiveSelf));
        menu.filterInputField.Text = "";
        f.Host.Step();
        // An empty filter brings back the named entries, but the unnamed fourth one must not
        // reappear.
        Assert.Equal([true, true, true, false, true], menu.friendsObjects.Select(e => e.Object.ActiveSelf));

        // Copied first because hideFriends empties the menu's own list, and the destroyed objects
        // are checked afterwards.
        var old = menu.friendsObjects.ToList();
        menu.hideFriends();
        Assert.Empty(menu.friendsObjects);
        Assert.All(old, e => Assert.True(e.Object.IsDestroyed));
        Assert.Equal("", menu.filterInputField.Text);
    }

    [Fact]
    public void The_chat_keeps_only_its_newest_lines()
    {
        var log = new ChatLog(3);
        for (var i = 0; i < 5; i++) log.Add(new ChatLine("P", i.ToString(System.Globalization.CultureInfo.InvariantCulture), DateTime.Now, false));
        // With room for 3, adding "0" to "4" pushes out "0" and "1"; the rest stay oldest first.
        Assert.Equal(["2", "3", "4"], log.Lines.Select(l => l.Text));
    }
}
