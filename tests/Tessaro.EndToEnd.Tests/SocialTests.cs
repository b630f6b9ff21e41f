/*
 * Runs two or three clients side by side in one thread and checks that what one does arrives at
 * the others: status, invitations, room and chat lines. No client advances by itself, so All steps
 * each registered client per round until a condition holds; a wait that stepped just one would
 * leave the others frozen. Client registers what it builds in _clients, which All and Dispose both
 * walk, so a client ended early has to be taken out of the list first. Guest and AddFriend bring
 * clients to the common starting point.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Social;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Friends, presence, invitations and chat between whole clients as the window builds them, against one real server.</summary>
public sealed class SocialTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-social-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The first entry drives the waiting in All, so at least one client must be registered before
    /// All is called.
    /// </summary>
    private readonly List<SignInClient> _clients = [];

    private SignInClient Client(string name, int seed)
    {
        var c = new SignInClient(Path.Combine(_root, name), Task.FromResult<Uri?>(server.Address), seed);
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// Waits for the presence chat as well as the menu, so that the client can be seen online and
    /// reached before the test goes on.
    /// </summary>
    private static void Guest(SignInClient c, string name)
    {
        Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
        c.Type("NameInput", name);
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        Assert.True(c.Pump(() => c.Online.Presence?.Chat.CanChat == true), "presence chat: " + c.Why);
    }

    /// <summary>Steps every client until the condition holds.</summary>
    private bool All(Func<bool> done, double seconds = 20) => _clients[0].Pump(() =>
    {
        // Pump has already stepped the first client, so it is skipped here; each client gets one
        // frame per round before the condition is tested.
        foreach (var c in _clients.Skip(1)) c.Host.Step();
        return done();
    }, seconds);

    private static FriendsMenu Friends(SignInClient c) => (FriendsMenu)c.Gm.friendsMenu!;

    /// <summary>
    /// Null while the list has no live entry for the id; destroyed entries are passed over.
    /// </summary>
    private static FriendEntryScript? Entry(SignInClient c, string id) =>
        Friends(c).friendsObjects.FirstOrDefault(e => !e.IsDestroyed && e.backendID == id);

    /// <summary>
    /// Adds by id through the friends form and waits until the entry both exists and is active. The
    /// other player need not be running.
    /// </summary>
    private void AddFriend(SignInClient c, string id)
    {
        c.Click("FriendsButton");
        Assert.True(Friends(c).IsShown);
        c.Type("AddFriendInput", id);
        c.Click("AddFriendByIdButton");
        Assert.True(All(() => Entry(c, id) is { Object.ActiveSelf: true }), c.Why + " " + c.Text("AddFriendResult"));
        Assert.Equal("Friend added", c.Text("AddFriendResult"));
    }

    /// <summary>
    /// Boris registers, leaves, comes back from the same folder and leaves again, while Anna's list
    /// stays open and has to follow.
    /// </summary>
    [Fact]
    public async Task A_friend_who_comes_online_is_shown_online_and_one_who_leaves_offline()
    {
        var a = Client("a", 11);
        var bDir = "b";
        var b = Client(bDir, 12);
        Guest(a, "Anna");
        Guest(b, "Boris");
        var bId = b.Online.BackendId!;
        // Taken out before it is disposed, or All would step it and Dispose would end it a second
        // time.
        _clients.Remove(b);
        await b.DisposeAsync();

        AddFriend(a, bId);
        // Kept for the rest of the test, so the status changes must appear on this same entry and
        // not on a replacement.
        var entry = Entry(a, bId)!;
        Assert.Equal("Boris", entry.ShownName);
        Assert.True(All(() => entry.statusIndicatorText!.Text == "Offline"), a.Why);

        // the same guest starts again: it is online on its chat connection, and the list follows
        var again = Client(bDir, 13);
        Assert.True(All(() => again.Online.Presence?.Chat.CanChat == true && entry.statusIndicatorText!.Text == "Online"), a.Why + " / " + again.Why);
        Assert.Equal(FriendsMenu.OnlineColor, entry.statusIndicator!.Color);
        // Each status record holds the friend's id first and the status second; "2" is what goes
        // with the "Online" label here.
        Assert.Contains(a.Gm.friendsStatuses, p => p[0] == bId && p[1] == "2");

        _clients.Remove(again);
        await again.DisposeAsync();
        Assert.True(All(() => entry.statusIndicatorText!.Text == "Offline"), a.Why);

        // a refused add says why; the list is unchanged
        a.Type("AddFriendInput", bId);
        a.Click("AddFriendByIdButton");
        // The label still says "Friend added" from before, so the wait is for the start of the new
        // answer, and the full text is compared afterwards.
        Assert.True(All(() => a.Text("AddFriendResult").StartsWith("Not added", StringComparison.Ordinal)), a.Why);
        Assert.Equal("Not added: You are friends already", a.Text("AddFriendResult"));
        Assert.Single(Friends(a).friendsObjects, e => e.backendID == bId);
    }

    /// <summary>
    /// Follows one invitation that is declined and a second that is accepted, then takes both
    /// players through the host's start into the match and its chat.
    /// </summary>
    [Fact]
    public void A_declined_invitation_changes_nothing_and_an_accepted_one_joins_the_same_private_room_to_play_and_chat_there()
    {
        var a = Client("host", 21);
        var b = Client("guest", 22);
        Guest(a, "Hanna");
        Guest(b, "Gustav");
        AddFriend(a, b.Online.BackendId!);
        // Coins, stake and game type are noted before the invitation, to be compared after the
        // refusal.
        var bCoins = b.Gm.myPlayerData.GetCoins();
        var bStake = b.Gm.payoutCoins;
        var bType = b.Gm.type;

        var entry = Entry(a, b.Online.BackendId!)!;
        Tap(a, entry.InviteFriendButton!.Object);
        var aRooms = a.Engine.Services.Get<IRoomService>();
        // Inviting from the friends list first puts the host into a room, whose name the
        // invitation then has to carry.
        Assert.True(All(() => aRooms.InRoom && a.Object("MatchPlayersCanvas").ActiveInHierarchy), a.Why);
        var dialog = (InvitationListener)b.Gm.invitationDialog!;
        Assert.True(All(() => dialog.IsShown), b.Why);
        Assert.Equal("Hanna invite you to private room.", dialog.text!.Text);
        Assert.Equal(aRooms.CurrentRoom!.Name, dialog.roomName);

        Tap(b, dialog.rejectButton!.Object);
        var bRooms = b.Engine.Services.Get<IRoomService>();
        // Runs both clients for at least 100 ms, so that a join or change set off by the refusal
        // would have shown by now.
        for (var i = 0; i < 20; i++) { a.Host.Step(); b.Host.Step(); Thread.Sleep(5); }
        Assert.False(dialog.IsShown);
        Assert.False(bRooms.InRoom);
        Assert.Equal((bCoins, bStake, bType), (b.Gm.myPlayerData.GetCoins(), b.Gm.payoutCoins, b.Gm.type));

        // invited again from the open room: accepting joins it
        Tap(a, a.Object("MatchPlayersCanvas").Find("Place0/InviteButton")!);
        // Inside the room the invite button only opens the friends list; the invitation goes out
        // with the tap on the entry.
        Assert.True(Friends(a).IsShown);
        Assert.True(All(() => Entry(a, b.Online.BackendId!) is { Object.ActiveSelf: true }), a.Why);
        Tap(a, Entry(a, b.Online.BackendId!)!.InviteFriendButton!.Object);
        Assert.True(All(() => dialog.IsShown), b.Why);
        Tap(b, dialog.acceptButton!.Object);
        // Checks both sides: the guest is in the room of the same name, and the host has counted a
        // second player.
        Assert.True(All(() => bRooms.InRoom && bRooms.CurrentRoom?.Name == aRooms.CurrentRoom?.Name && a.Gm.currentPlayersCount >= 2), a.Why + " / " + b.Why);
        // Accepting takes over the host's game type and stake, the values that the refusal had to
        // leave alone.
        Assert.Equal(MyGameType.Private, b.Gm.type);
        Assert.Equal(a.Gm.payoutCoins, b.Gm.payoutCoins);

        // The host can start only once the button is enabled, so a click before that would be
        // lost.
        Assert.True(All(() => a.Object("StartButton").GetComponent<Button>()!.Interactable), a.Why);
        a.Click("StartButton");
        // False until the game controller exists and holds two player objects, so it can be polled
        // while the scene is still loading.
        static bool InMatch(SignInClient c) => c.Engine.FindByName("GameController")?.GetComponent<GameGUIController>() is { playerObjects.Count: 2 };
        Assert.True(All(() => InMatch(a) && InMatch(b), 30), a.Why + " / " + b.Why);

        // the world chat from the match's bar: written on one table, read on the other, then closed
        static Chat InMatchChat(SignInClient c) => c.Object(Tessaro.Game.Scenes.SocialScreensBuilder.MatchChatName).GetComponent<Chat>()!;
        foreach (var x in new[] { a, b })
        {
            x.Click("WorldChatButton");
            // connected and on the world channel (its own "Joined" came back): a line sent before that is not kept for it
            Assert.True(All(() => InMatchChat(x).chatClient?.CanChat == true && InMatchChat(x).World.Lines.Any(l => l.Mine && l.Text == "Joined"), 40),
                $"{x.Why}; chat {InMatchChat(x).chatClient?.State.ToString() ?? "none"}, \"{InMatchChat(x).connectionStateText?.Text}\"; "
                + string.Join(" | ", x.Engine.Log.Lines.Where(l => l.StartsWith("chat", StringComparison.Ordinal)).TakeLast(8)));
        }
        a.Type("WorldMessageText", "good luck");
        a.Click("WorldMessageTextSend");
        Assert.True(All(() => InMatchChat(b).World.Lines.Any(l => l.Text == "good luck" && l.SenderId == a.Online.BackendId)), b.Why);
        b.Click("WorldChatClose");
        Assert.False(InMatchChat(b).chatForm!.ActiveInHierarchy);
        // Closing the chat must hide its form only and leave the match running.
        Assert.True(InMatch(b));
    }

    [Fact]
    public void World_chat_lines_reach_everyone_in_order_and_a_private_message_only_its_target()
    {
        var a = Client("w1", 31);
        var b = Client("w2", 32);
        var c = Client("w3", 33);
        Guest(a, "Ada");
        Guest(b, "Bea");
        Guest(c, "Cid");
        var clients = new[] { a, b, c };
        foreach (var x in clients)
        {
            x.Click("ChatButton");
            Assert.True(All(() => Chat(x).chatClient?.CanChat == true && Chat(x).World.Lines.Any(l => l.Mine && l.Text == "Joined")), x.Why);
        }
        // Ada joined first, so seeing three "Joined" lines means that all three are on the channel
        // before anything is said.
        Assert.True(All(() => Chat(a).World.Lines.Count(l => l.Text == "Joined") >= 3), a.Why);

        string[] said = ["one", "two", "three", "four"];
        // Ada speaks first and third, so lines grouped by sender would not pass for the right
        // order.
        var senders = new[] { a, b, a, c };
        for (var i = 0; i < said.Length; i++)
        {
            var from = senders[i];
            from.Type("MessageText", said[i]);
            from.Click("MessageTextSend");
            // one at a time: the order the server saw is the order sent
            Assert.True(All(() => Chat(from).World.Lines.Any(l => l.Mine && l.Text == said[i])), from.Why);
            Assert.Equal("", from.Object("MessageText").GetComponent<InputField>()!.Text);
        }
        // Counts first and compares order and senders afterwards, since the last line may not have
        // reached everyone yet.
        Assert.True(All(() => clients.All(x => Said(x).Count() == said.Length)), a.Why);
        foreach (var x in clients)
        {
            Assert.Equal(said, Said(x).Select(l => l.Text));
            Assert.Equal(new[] { a, b, a, c }.Select(s => s.Online.BackendId), Said(x).Select(l => l.SenderId));
            // Mine must be true for a client's own lines and false for the others; for Ada that is
            // the first and third of the four.
            Assert.All(Said(x), l => Assert.Equal(l.SenderId == x.Online.BackendId, l.Mine));
        }
        // names, not ids, once the profiles are read
        Assert.True(All(() => Chat(b).Describe(Said(b).First()).EndsWith("  Ada", StringComparison.Ordinal)), b.Why);

        // an empty message is not sent
        a.Type("MessageText", "   ");
        // Nothing is waited for here; the count at the end of the test must still be four.
        a.Click("MessageTextSend");

        // private: to Bea by her name as seen in the chat
        a.Type("SenderName", "Bea");
        a.Type("PrivatemessageTextSender", "just for you");
        a.Click("PrivatemessageTextSenderSend");
        // The sender keeps a copy too, so one line is expected on both sides.
        Assert.True(All(() => Chat(b).Private.Count == 1 && Chat(a).Private.Count == 1), a.Why + " / " + b.Why);
        Assert.Equal(("just for you", a.Online.BackendId), (Chat(b).Private.Lines.Single().Text, Chat(b).Private.Lines.Single().SenderId));
        Assert.True(Chat(a).Private.Lines.Single().Mine);
        Assert.Equal("", a.Object("SenderName").GetComponent<InputField>()!.Text);
        Assert.Equal("", a.Object("PrivatemessageTextSender").GetComponent<InputField>()!.Text);
        // Thirty rounds for all three clients give a stray copy time to reach Cid, and the blank
        // message time to appear, before both are ruled out.
        for (var i = 0; i < 30; i++) { foreach (var x in clients) x.Host.Step(); Thread.Sleep(5); }
        Assert.Equal(0, Chat(c).Private.Count);
        Assert.Equal(said.Length, Said(a).Count());
    }

    private static Chat Chat(SignInClient c) => c.Object(Tessaro.Game.Scenes.SocialScreensBuilder.ChatName).GetComponent<Chat>()!;

    /// <summary>
    /// Leaves out the "Joined" lines that each client sends on entering, and reads the current
    /// lines whenever it is enumerated.
    /// </summary>
    private static IEnumerable<ChatLine> Said(SignInClient c) => Chat(c).World.Lines.Where(l => l.Text != "Joined");

    /// <summary>
    /// Clicks the object itself, for buttons in list entries and dialogs that a name alone may not
    /// single out.
    /// </summary>
    private static void Tap(SignInClient c, ScreenObject o) => Assert.True(c.Host.Click(o), o.Name + " did not take the click");

    public void Dispose()
    {
        // The clients end before the folder is deleted because their data lives in it. IDisposable
        // has no asynchronous form, so each disposal is waited for.
        foreach (var c in _clients) c.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
