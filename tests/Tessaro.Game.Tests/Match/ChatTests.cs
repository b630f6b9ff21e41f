/*
 * Chat phrases, emoji, typed messages, the world chat and friend requests are exercised here
 * inside a started match. Each test builds a MatchFixture with A as the local player; events from
 * others enter through Room.Deliver or DeliverFrom, and events sent by A are read back from
 * Room.Raised. Clicks and keys go through Host, while some tests call the controllers directly.
 * Friend requests end at the IFriendsService held in the engine's services, so a test that sends
 * or accepts one installs its own service first.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Tests.Match;

public class ChatTests
{
    /// <summary>
    /// Answers inside the AddFriend call itself, so the outcome can be asserted right after the
    /// click. A refused id is not recorded in Added, which therefore lists successful requests
    /// only.
    /// </summary>
    private sealed class FakeFriends : IFriendsService
    {
        public bool Fail;
        public List<string> Added { get; } = [];
        public void AddFriend(string friendId, Action onSuccess, Action<string> onFailure)
        {
            if (Fail) { onFailure("refused"); return; }
            Added.Add(friendId);
            onSuccess();
        }
    }

    private static ChatWindowController Chat(MatchFixture f) => f.Gui.ChatWindow!.GetComponent<ChatWindowController>()!;

    private static string BubbleText(PlayerObject seat) => seat.ChatBubbleText!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_received_phrase_shows_in_the_senders_bubble_whole()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        var b = f.Gui.playerObjects[f.SeatOf("B")];
        // The content is the phrase, a semicolon and the sender's id. The phrase ";D" holds a
        // semicolon itself, so it arrives whole only if the split is made at the last one.
        f.Room!.DeliverFrom("B", (byte)EnumRoom.SendChatMessage, ";D;B");
        Assert.True(b.ChatBubble!.ActiveSelf);
        Assert.Equal(";D", BubbleText(b));
        // Text and picture share one bubble, so a phrase has to hide the picture, just as an emoji
        // hides the text.
        Assert.False(b.ChatbubbleImage!.ActiveSelf);
        Assert.False(f.Gui.playerObjects[f.SeatOf("C")].ChatBubble!.ActiveSelf);
        // The bubble goes away by itself.
        f.Host.Advance(ChatBubbleClips.Duration + 0.2f, 0.05f);
        Assert.False(b.ChatBubble.ActiveSelf);
    }

    [Fact]
    public void A_received_emoji_beyond_the_list_shows_the_last_one()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        var c = f.Gui.playerObjects[f.SeatOf("C")];
        f.Room!.DeliverFrom("C", (byte)EnumRoom.SendChatEmojiMessage, "999;C");
        Assert.True(c.ChatbubbleImage!.ActiveSelf);
        Assert.False(c.ChatBubbleText!.ActiveSelf);
        // Sprite names in the fixture end in their index, so the name tells which emoji was
        // chosen: 999 is clamped to EmojiCount - 1.
        Assert.Equal("emoji" + (MatchFixture.EmojiCount - 1), c.ChatbubbleImage.GetComponent<Picture>()!.Sprite!.Name);
    }

    [Fact]
    public void Malformed_chat_events_change_nothing()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        // Four ways to be malformed: no separator, content that is not text, an emoji index that
        // is not a number, and a friend request with two fields instead of three. Each must be
        // dropped without an exception and without opening anything.
        f.Room!.Deliver((byte)EnumRoom.SendChatMessage, "no separator");
        f.Room.Deliver((byte)EnumRoom.SendChatMessage, 12);
        f.Room.Deliver((byte)EnumRoom.SendChatEmojiMessage, "x;B");
        f.Room.Deliver((byte)EnumRoom.AddFriend, "B;Bee");
        Assert.All(f.Gui.playerObjects, p => Assert.False(p.ChatBubble!.ActiveSelf));
        Assert.False(f.Gui.invitiationDialog!.ActiveSelf);
    }

    [Fact]
    public void Sending_a_phrase_raises_it_with_the_sender_shows_the_own_bubble_and_closes_the_window()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        Assert.True(f.Host.Click("ChatButton"));
        Assert.True(f.Gui.ChatWindow!.ActiveSelf);
        Assert.Equal("X", f.Gui.ChatButton!.GetComponentInChildren<Label>()!.Text);
        f.Host.Step(); // the window is laid out and drawn before anyone can tap in it
        Assert.True(f.Host.Click("Phrase0"));
        Assert.Equal((byte)EnumRoom.SendChatMessage, f.Room!.Raised[^1].Code);
        // The local id A goes after the phrase, which is the same layout a receiver takes apart.
        Assert.Equal(StaticStrings.chatMessages[0] + ";A", f.Room.Raised[^1].Content);
        Assert.False(f.Gui.ChatWindow.ActiveSelf);
        Assert.Equal("CHAT", f.Gui.ChatButton.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(StaticStrings.chatMessages[0], BubbleText(f.Gui.playerObjects[f.Gui.myIndex]));
    }

    [Fact]
    public void Offline_messages_are_only_shown_locally()
    {
        using var f = MatchFixture.Start("A", ["_BOT0"], type: MyGameType.TwoPlayer, offline: true);
        f.Gm.offlineMode = true;
        // The controller is called with the window still closed, so the own bubble must not depend
        // on the window being open.
        Chat(f).SendMessageEventEmoji(3);
        var me = f.Gui.playerObjects[f.Gui.myIndex];
        Assert.True(me.ChatbubbleImage!.ActiveSelf);
        Assert.Equal("emoji3", me.ChatbubbleImage.GetComponent<Picture>()!.Sprite!.Name);
    }

    [Fact]
    public void A_typed_message_is_sent_and_listed_with_the_real_local_time()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        var chat = Chat(f);
        // The controller asks Clock for the time, so a fixed value makes the row predictable:
        // 20:05 becomes "8:05pm" and, further down, 9:41 becomes "9:41am", with no leading zero on
        // the hour.
        chat.Clock = () => new DateTime(2026, 12, 23, 20, 5, 0);
        chat.MyChattext!.Text = "good luck";
        chat.SendMessageMy();
        Assert.Equal("good luck;A", f.Room!.Raised[^1].Content);
        // Single also proves that one send adds exactly one row to the history.
        var row = chat.MessageParent!.Children.Single();
        Assert.Equal("8:05pm", row.Find("Time")!.GetComponent<Label>()!.Text);
        Assert.Equal("good luck", row.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("", chat.MyChattext.Text);

        chat.Clock = () => new DateTime(2026, 12, 23, 9, 41, 0);
        chat.MyChattext.Text = "again";
        chat.SendMessageMy();
        // New rows are appended, so the second message is the last child.
        Assert.Equal("9:41am", chat.MessageParent.Children[^1].Find("Time")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Return_in_the_field_sends_the_line_and_the_history_shows_the_players_name()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        // The name differs from the id A so that the two cannot be confused: the event must carry
        // the id, the history row the name.
        f.Gm.nameMy = "Ayşe";
        var chat = Chat(f);
        Assert.True(f.Host.Click("ChatButton"));
        // Typed text goes to the field that has the focus, so the window is opened and the field
        // clicked before Type.
        Assert.True(f.Host.Click(chat.MyChattext!.Object));
        f.Host.Type("good game");
        f.Host.Press(Key.Enter);

        Assert.Equal("good game;A", f.Room!.Raised[^1].Content);
        var row = chat.MessageParent!.Children.Single();
        Assert.Equal("Ayşe", row.Find("Name")!.GetComponent<Label>()!.Text);
        Assert.False(f.Gui.ChatWindow!.ActiveSelf);
    }

    [Fact]
    public void The_open_chat_leaves_the_players_own_die_in_view_and_reachable()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        Assert.True(f.Host.Click("ChatButton"));
        var die = f.Gui.PlayersDices[f.Gui.myIndex]!;
        var hit = f.Host.Engine.Input.HitTest(die.WorldCenter);
        // The hit may be a child of the window, so the walk climbs through all parents and none of
        // them may be the chat window. The bounds check after it also covers parts of the window
        // that take no hits.
        for (var o = hit; o is not null; o = o.Parent) Assert.NotSame(f.Gui.ChatWindow, o);
        Assert.False(f.Gui.ChatWindow!.WorldBounds.Contains(die.WorldCenter));
    }

    [Theory]
    [InlineData(false, MyGameType.FourPlayer)]
    [InlineData(false, MyGameType.Private)]
    [InlineData(true, MyGameType.FourPlayer)]
    public void The_world_chat_opens_from_the_bar_of_an_online_match_only_and_leaves_the_own_die_in_view(bool offline, MyGameType type)
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"], type: type, offline: offline);
        f.Host.Step();
        var entry = f.Engine.FindByName("WorldChatButton")!;
        var form = f.Engine.FindByName(Tessaro.Game.Scenes.SocialScreensBuilder.MatchChatName)!.GetComponent<Tessaro.Game.Online.Chat>()!.chatForm!;
        // One rule decides all three results: offline the entry is hidden, the click finds nothing
        // to press and the form stays shut.
        Assert.Equal(!offline, entry.ActiveInHierarchy);
        Assert.Equal(!offline, f.Host.Click("WorldChatButton"));
        Assert.Equal(!offline, form.ActiveInHierarchy);
        if (offline) return;

        var die = f.Gui.PlayersDices[f.Gui.myIndex]!;
        var hit = f.Host.Engine.Input.HitTest(die.WorldCenter);
        for (var o = hit; o is not null; o = o.Parent) Assert.NotSame(form, o);
        Assert.False(form.WorldBounds.Contains(die.WorldCenter));
        Assert.True(f.Host.Click("WorldChatClose"));
        Assert.False(form.ActiveInHierarchy);
    }

    [Fact]
    public void A_player_without_packs_gets_the_free_phrases_and_the_first_emoji_pack()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        Assert.Equal(StaticStrings.chatMessages, Chat(f).OfferedPhrases);
        // The first pack holds twelve emoji, indexes 0 to 11.
        Assert.Equal(Enumerable.Range(0, 12), Chat(f).OfferedEmoji);
    }

    [Fact]
    public void Owned_packs_add_their_phrases_and_emoji()
    {
        // Owned items are quoted numbers, each after a semicolon. Chat item 1 adds
        // chatMessagesExtended[1] behind the free phrases. Emoji items 2 and 0 unlock packs 3 and
        // 1; at twelve emoji a pack these are 36 to 47 and 12 to 23, which with the free 0 to 11
        // gives 0 to 23 and then 36 to 47. The result is in pack order, although item 2 is listed
        // first.
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, ownedChats: ";'1'", ownedEmoji: ";'2';'0'");
        var chat = Chat(f);
        Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[1]), chat.OfferedPhrases);
        Assert.Contains(";D", chat.OfferedPhrases);
        // Emoji pack p >= 1 is offered for shop item p - 1.
        Assert.Equal(Enumerable.Range(0, 24).Concat(Enumerable.Range(36, 12)), chat.OfferedEmoji);
    }

    [Fact]
    public void A_friend_request_shows_only_on_its_target_and_not_when_requests_are_off()
    {
        using var f = MatchFixture.Start("A", ["B", "C"], type: MyGameType.Private);
        // The fields are sender id, sender name and target id. The target here is C, so A must not
        // see the dialog.
        f.Room!.DeliverFrom("B", (byte)EnumRoom.AddFriend, "B;Bee;C");
        Assert.False(f.Gui.invitiationDialog!.ActiveSelf);
        // A stored 1 turns requests off and 0 turns them on again. The identical event is sent
        // under both settings, so only the preference can make the difference.
        f.Engine.Preferences.SetInt(StaticStrings.FriendsRequestesKey, 1);
        f.Room.DeliverFrom("B", (byte)EnumRoom.AddFriend, "B;Bee;A");
        Assert.False(f.Gui.invitiationDialog.ActiveSelf);
        f.Engine.Preferences.SetInt(StaticStrings.FriendsRequestesKey, 0);
        f.Room.DeliverFrom("B", (byte)EnumRoom.AddFriend, "B;Bee;A");
        Assert.True(f.Gui.invitiationDialog.ActiveSelf);
        Assert.Equal("Bee want to add you to Friends", f.Gui.invitiationDialog.FindDescendant("Text")!.GetComponent<Label>()!.Text);

        var friends = new FakeFriends();
        // The service is installed after the dialog has opened, so the accept click has to look it
        // up at that moment; a reference taken earlier would miss it.
        f.Engine.Services.Set<IFriendsService>(friends);
        Assert.True(f.Host.Click("FriendAccept"));
        Assert.Equal(["B"], friends.Added);
        Assert.False(f.Gui.invitiationDialog.ActiveSelf);
        Assert.Equal("Friend added!", f.Gui.addedFriendWindow!.Find("Card/Text")!.GetComponent<Label>()!.Text);

        // The same service now refuses, and its reason must reach the player behind "Not added: ".
        friends.Fail = true;
        f.Room.DeliverFrom("B", (byte)EnumRoom.AddFriend, "B;Bee;A");
        Assert.True(f.Host.Click("FriendAccept"));
        Assert.Equal("Not added: refused", f.Gui.addedFriendWindow.Find("Card/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Until_the_answer_comes_the_request_is_only_said_to_be_on_its_way()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        var pending = new PendingFriends();
        f.Engine.Services.Set<IFriendsService>(pending);
        // ButtonClick picks the player and AddFriendButtonClick, which takes no argument, acts on
        // that choice, so this order is required.
        f.Gui.ButtonClick("B");
        f.Gui.AddFriendButtonClick();
        Assert.False(f.Gui.addedFriendWindow!.ActiveSelf);
        Assert.Equal("Sending the friend request…", f.Gui.Toast!.Shown);
        // Running the held callback is the moment the answer arrives: the notice opens and the
        // toast about sending must go, or both would be shown at once.
        pending.Answer!();
        Assert.True(f.Gui.addedFriendWindow.ActiveSelf);
        Assert.Equal("", f.Gui.Toast.Shown);
    }

    /// <summary>
    /// Keeps the success callback instead of running it, which lets a test look at the time between
    /// request and answer. Answer is null until AddFriend has been called.
    /// </summary>
    private sealed class PendingFriends : IFriendsService
    {
        public Action? Answer;
        public void AddFriend(string friendId, Action onSuccess, Action<string> onFailure) => Answer = onSuccess;
    }

    [Fact]
    public void Add_friend_on_a_bot_only_shows_the_notice()
    {
        using var f = MatchFixture.Start("A", ["_BOT0"], type: MyGameType.TwoPlayer);
        var friends = new FakeFriends();
        f.Engine.Services.Set<IFriendsService>(friends);
        f.Gui.ButtonClick("_BOT0");
        Assert.True(f.Gui.PlayerInfoWindow!.ActiveSelf);
        Assert.True(f.Host.Click("AddFriendButton"));
        Assert.True(f.Gui.addedFriendWindow!.ActiveSelf);
        // For a human the request goes to the service and then out as a room event, so a bot has
        // to be kept away from both.
        Assert.Empty(friends.Added);
        Assert.Empty(f.Room!.RaisedWith((byte)EnumRoom.AddFriend));
    }

    [Theory]
    [InlineData(false, true, "Friend request sent!")]
    [InlineData(true, false, "The friend request could not be sent: refused")]
    public void Add_friend_on_a_human_sends_the_request_event_only_on_success_and_says_which(bool fail, bool sent, string notice)
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        var friends = new FakeFriends { Fail = fail };
        f.Engine.Services.Set<IFriendsService>(friends);
        f.Gui.ButtonClick("B");
        f.Gui.AddFriendButtonClick();
        Assert.True(f.Gui.addedFriendWindow!.ActiveSelf);
        Assert.Equal(notice, f.Gui.addedFriendWindow.Find("Card/Text")!.GetComponent<Label>()!.Text);
        var events = f.Room!.RaisedWith((byte)EnumRoom.AddFriend).ToList();
        Assert.Equal(sent, events.Count == 1);
        // The fields are own id, own name and target id: A, called "Me A" by the fixture, asks B.
        if (sent) Assert.Equal("A;Me A;B", events[0].Content);
    }
}
