/*
 * Builds the friends list, the chat and the invitation dialog on the menu canvas, and a second,
 * smaller chat window for use in a match. In each, a controller sits on a root that stays active
 * while only the child with the visible content is hidden. Rows that appear later, for friends and
 * chat lines, come from factory methods given to the controllers as delegates, so their layout
 * stays here. The chat screens share the same helpers for lists, input rows and lines.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Menus;
using Tessaro.Game.Online;
using Tessaro.Game.Social;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Scenes;

/// <summary>The menu's social screens: the friends list, the world and private chat, and the invitation dialog. Each starts hidden.</summary>
public static class SocialScreensBuilder
{
    public const string FriendsName = "FriendsMenu";
    public const string ChatName = "ChatScreen";
    public const string InvitationName = "InvitationDialog";
    public const string MatchChatName = "WorldChatScreen";

    private static readonly Color Sky = new(58, 134, 255);
    private static readonly Color Dim = new(120, 110, 150);
    private static readonly Color Row = new(255, 255, 255, 28);
    private static readonly Color OwnRow = new(78, 52, 160, 200);

    /// <summary>
    /// Bundles the three controllers so the caller can reach each one without searching the canvas
    /// by name.
    /// </summary>
    public sealed record Screens(FriendsMenu Friends, Chat Chat, InvitationListener Invitation);

    /// <summary>
    /// Without a play controller the friends menu and the invitation listener get null for the
    /// lobby and the coins window; the chat needs neither.
    /// </summary>
    public static Screens Build(ScreenObject canvas, PlayMenuController? play)
    {
        var friends = BuildFriends(canvas, play);
        var chat = BuildChat(canvas);
        var invitation = BuildInvitation(canvas, play);
        return new Screens(friends, chat, invitation);
    }

    // ----- friends -----

    private static FriendsMenu BuildFriends(ScreenObject canvas, PlayMenuController? play)
    {
        var root = canvas.CreateChild(FriendsName).Stretch();
        root.SortingOrder = 20;
        var m = root.AddComponent<FriendsMenu>();
        // The content is a child of the object that carries FriendsMenu, so hiding the screen
        // leaves the controller's object active. The confirm dialog hangs beside this child, not
        // inside it, and has to be closed separately.
        var screen = root.CreateChild("Screen").Stretch();
        screen.BlocksPointer = true;
        var bg = Box(screen, new Color(40, 28, 110), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(14, 10, 36);
        // Despite its name, this field holds the screen object that is shown and hidden, not the
        // FriendsMenu component.
        m.friendsMenu = screen;
        m.lobby = play?.Lobby;
        m.notEnoughCoinsDialog = play?.NotEnoughCoinsDialog;

        Button(screen, "CloseButton", "<", -440, -850, 130, 110, Violet, m.hideFriends, 60);
        Text(screen, "Title", "Friends", 0, -850, 600, 130, 90, Gold, bold: true).Shadow = new Color(0, 0, 0, 140);
        m.myIdText = Text(screen, "MyId", "", 0, -750, 960, 60, 34, Color.White.WithAlpha(0.8f));

        var add = Panel(screen, "AddFriendInput", -130, -650, 680, 100, Color.White, 30);
        var addField = add.AddComponent<InputField>();
        addField.Placeholder = "A friend's player id";
        addField.CharacterLimit = 64;
        // Enter in the field takes the same path as the ADD button. The submitted text is ignored,
        // since AddFriendById takes no argument.
        addField.AddSubmitListener(_ => m.AddFriendById());
        m.addFriendInput = addField;
        Button(screen, "AddFriendByIdButton", "ADD", 360, -650, 240, 100, Mint, m.AddFriendById, 42);
        m.addFriendResult = Text(screen, "AddFriendResult", "", 0, -570, 960, 56, 34, Gold);

        var filter = Panel(screen, "Filter", 0, -480, 960, 90, Color.White.WithAlpha(0.9f), 30);
        var filterField = filter.AddComponent<InputField>();
        filterField.Placeholder = "Filter by name";
        filterField.CharacterLimit = 24;
        m.filterInputField = filterField;

        m.statusText = Text(screen, "Status", "", 0, -390, 960, 60, 36, Color.White);

        var listView = Child(screen, "List", 0, 250, 980, 1220);
        var scroll = listView.AddComponent<ScrollView>();
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.Spacing = 14;
        column.FitContent = true;
        // Rows have to be added to the scroll view's content, where the column stacks them and
        // grows with them; added to the view itself they would not scroll.
        m.list = scroll.Content;
        m.MakeEntry = MakeFriendEntry;

        var modal = Modal(root, "ConfirmDialog", 880, 560, out var card);
        modal.SortingOrder = 5;
        m.confirmDialogText = Text(card, "Text", "", 0, -130, 800, 160, 46, Ink, bold: true);
        m.confirmDialogText.Wrap = true;
        // With wrapping on and shrinking off, a long question runs onto more lines at full size
        // instead of getting smaller.
        m.confirmDialogText.ShrinkToFit = false;
        m.confirmDialogError = Text(card, "Error", "", 0, 10, 800, 60, 34, Coral);
        m.confirmDialogButton = Button(card, "ConfirmButton", "Remove", -190, 160, 340, 120, Coral, m.Confirm, 46);
        Button(card, "CancelButton", "Cancel", 190, 160, 340, 120, Ink.Shade(0.3f), m.CloseConfirm, 46);
        m.confirmDialog = modal;
        modal.SetActive(false);
        screen.SetActive(false);
        return m;
    }

    /// <summary>
    /// Makes one of two kinds of row. A backend friend gets a status dot, PLAY and Remove; any
    /// other gets a fixed status text and INVITE, and DeleteFriend is not assigned. The buttons are
    /// created with a null action, so the caller has to attach the handlers.
    /// </summary>
    private static FriendEntryScript MakeFriendEntry(ScreenObject list, bool backend)
    {
        // The offset is zero because the column layout places the row. The width of 980 repeats
        // the width of the list view in BuildFriends.
        var row = list.CreateChild(backend ? "BackendFriend" : "SocialFriend").Place(V(0, 0), V(0, 0), V(980, 150), V(0, 0));
        Box(row, backend ? Row : new Color(58, 134, 255, 40), ShapeKind.RoundedRectangle, 30);
        var e = row.AddComponent<FriendEntryScript>();
        var frame = row.CreateChild("Avatar").Place(V(0, 0.5f), V(20, 0), V(120, 120), V(0, 0.5f));
        Box(frame, Cream, ShapeKind.Ellipse);
        var pic = frame.CreateChild("FriendAvatar").PlaceCentered(0, 0, 108, 108).AddComponent<Picture>();
        pic.PreserveAspect = true;
        e.FriendAvatar = pic;
        var name = row.CreateChild("FriendName").Place(V(0, 0.5f), V(160, -24), V(420, 64), V(0, 0.5f)).AddComponent<Label>();
        name.FontSize = 44; name.Bold = true; name.Color = Color.White; name.ShrinkToFit = true; name.HorizontalAlign = TextAlign.Start;
        e.FriendName = name;
        var dot = row.CreateChild("Status").Place(V(0, 0.5f), V(172, 34), V(26, 26), V(0, 0.5f));
        e.statusIndicator = Box(dot, FriendsMenu.OfflineColor, ShapeKind.Ellipse);
        // The dot is hidden, not left out, for friends outside the backend, so statusIndicator is
        // set on both kinds of row.
        dot.SetActive(backend);
        // Starts at 210 to clear the dot, which ends at 172 + 26 = 198; without a dot it lines up
        // with the name at 160.
        var st = row.CreateChild("StatusText").Place(V(0, 0.5f), V(backend ? 210 : 160, 34), V(380, 50), V(0, 0.5f)).AddComponent<Label>();
        st.FontSize = 32; st.Color = Color.White.WithAlpha(0.85f); st.ShrinkToFit = true; st.HorizontalAlign = TextAlign.Start;
        st.Text = backend ? "Offline" : "Plays elsewhere: invite";
        e.statusIndicatorText = st;
        if (backend)
        {
            // Button positions count from the row's centre. PLAY spans 95 to 295 and Remove 310 to
            // 480, inside the half width of 490; the name ends at 580 from the left edge, which is
            // 90 from the centre.
            e.InviteFriendButton = Button(row, "InviteFriendButton", "PLAY", 195, 0, 200, 100, Mint, null, 40);
            e.DeleteFriend = Button(row, "DeleteFriend", "Remove", 395, 0, 170, 100, Coral, null, 34);
        }
        else e.InviteFriendButton = Button(row, "InviteFriendButton", "INVITE", 340, 0, 260, 100, Sky, null, 40);
        return e;
    }

    // ----- chat -----

    private static Chat BuildChat(ScreenObject canvas)
    {
        var root = canvas.CreateChild(ChatName).Stretch();
        root.SortingOrder = 20;
        var c = root.AddComponent<Chat>();
        // The same Chat component also serves the match; this flag marks the menu's copy, while
        // BuildMatchChat sets the opposite pair.
        c.Menu_Scene = true;
        var screen = root.CreateChild("ChatForm").Stretch();
        screen.BlocksPointer = true;
        var bg = Box(screen, new Color(30, 24, 80), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(12, 8, 30);
        c.chatForm = screen;

        Button(screen, "ExitButton", "<", -440, -850, 130, 110, Violet, c.Hide, 60);
        Text(screen, "Title", "World chat", 0, -850, 600, 120, 84, Gold, bold: true).Shadow = new Color(0, 0, 0, 140);
        c.connectionStateText = Text(screen, "State", "Offline", 0, -770, 900, 50, 32, Color.White.WithAlpha(0.75f));

        c.messagesContainer = LineList(screen, "Messages", 0, -330, 1000, 820);
        // The button is discarded because InputRow has already bound it to the send method; only
        // the field is needed later.
        var (world, _) = InputRow(screen, "MessageText", "Say something to everyone", 110, c.messageSendButton);
        c.messageText = world;

        Text(screen, "PrivateTitle", "Private messages", -230, 220, 520, 70, 46, Gold, bold: true).HorizontalAlign = TextAlign.Start;
        Text(screen, "PrivateHint", "tap a name above to answer", 250, 222, 460, 60, 30, Color.White.WithAlpha(0.6f)).HorizontalAlign = TextAlign.End;
        var to = Panel(screen, "SenderName", -220, 310, 560, 84, Color.White.WithAlpha(0.92f), 28);
        var toField = to.AddComponent<InputField>();
        toField.Placeholder = "To: a name or player id";
        toField.CharacterLimit = 64;
        // Runs on each change of the text. The new value is dropped because playerdname takes no
        // argument.
        toField.AddValueChangedListener(_ => c.playerdname());
        c.SenderName = toField;
        c.SenderNameText = Text(screen, "SenderNameText", "", 280, 310, 440, 60, 32, Color.White);
        c.SenderNameText.HorizontalAlign = TextAlign.Start;
        c.privateMessagesContainer = LineList(screen, "PrivateMessages", 0, 550, 1000, 360);
        c.privateError = Text(screen, "PrivateError", "", 0, 755, 960, 50, 30, Coral);
        var (pm, _) = InputRow(screen, "PrivatemessageTextSender", "A private message", 830, c.PrivatemessageSendButton);
        c.PrivatemessageTextSender = pm;
        // The same object as chatForm: world and private chat share one screen here, so hiding
        // either form hides both.
        c.privatechatForm = screen;
        // The lambda binds this chat into the factory, so a tap on a line picks the recipient in
        // the chat that shows it, not in another one.
        c.MakeLine = (parent, line, who) => MakeChatLine(parent, line, who, c);
        screen.SetActive(false);
        return c;
    }

    /// <summary>
    /// The same chat in the match: a window over the board and the top seats, like the quick chat, so the
    /// player's own seat and die below stay in view and can be clicked while it is open.
    /// </summary>
    public static Chat BuildMatchChat(ScreenObject overlays)
    {
        var root = overlays.CreateChild(MatchChatName).Stretch();
        root.SortingOrder = 20;
        var c = root.AddComponent<Chat>();
        c.Menu_Scene = false;
        c.Game_Sence = true;
        // Spans y from -690 to 390 around its centre at -150. Only this window blocks the pointer;
        // the stretched root doesn't, so clicks beside the window still reach the board.
        var window = Panel(root, "ChatForm", 0, -150, 1020, 1080, new Color(30, 24, 80, 245), 40);
        window.BlocksPointer = true;
        var frame = window.GetComponent<Shape>()!;
        frame.OutlineColor = Sky;
        frame.OutlineWidth = 5;
        c.chatForm = window;

        Button(window, "WorldChatClose", "X", 440, -490, 90, 80, Coral, c.Hide, 40);
        Text(window, "Title", "World chat", 0, -490, 600, 80, 56, Gold, bold: true);
        c.connectionStateText = Text(window, "State", "Offline", 0, -430, 800, 40, 28, Color.White.WithAlpha(0.75f));

        // The rows are packed closely within 540 either side of the centre: messages -405 to -45,
        // input -32 to 52, recipient 64 to 136, private list 150 to 380, error 385 to 425, private
        // input 432 to 512. Making one taller means moving those below it.
        c.messagesContainer = LineList(window, "Messages", 0, -225, 1000, 360);
        // not "MessageText": the call panel finds its error line by that name
        var (world, _) = InputRow(window, "WorldMessageText", "Say something to everyone", 10, c.messageSendButton, 84);
        c.messageText = world;

        var to = Panel(window, "SenderName", -220, 100, 560, 72, Color.White.WithAlpha(0.92f), 26);
        var toField = to.AddComponent<InputField>();
        toField.Placeholder = "Private to: a name or id";
        toField.CharacterLimit = 64;
        toField.AddValueChangedListener(_ => c.playerdname());
        c.SenderName = toField;
        c.SenderNameText = Text(window, "SenderNameText", "", 280, 100, 440, 56, 30, Color.White);
        c.SenderNameText.HorizontalAlign = TextAlign.Start;
        c.privateMessagesContainer = LineList(window, "PrivateMessages", 0, 265, 1000, 230);
        c.privateError = Text(window, "PrivateError", "", 0, 405, 960, 40, 28, Coral);
        var (pm, _) = InputRow(window, "PrivatemessageTextSender", "A private message", 472, c.PrivatemessageSendButton, 80);
        c.PrivatemessageTextSender = pm;
        // As in the menu, both forms are one object, so they open and close together.
        c.privatechatForm = window;
        c.MakeLine = (parent, line, who) => MakeChatLine(parent, line, who, c);
        window.SetActive(false);
        return c;
    }

    /// <summary>
    /// The view is 24 smaller than its frame, a margin of 12 on each side. Both chats pass a width
    /// of 1000, which leaves 976, the row width fixed in MakeChatLine; a list of another width
    /// needs that number changed too.
    /// </summary>
    private static ScrollView LineList(ScreenObject parent, string name, float x, float y, float w, float h)
    {
        var frame = Panel(parent, name, x, y, w, h, new Color(0, 0, 0, 70), 30);
        var view = Child(frame, "View", 0, 0, w - 24, h - 24);
        var scroll = view.AddComponent<ScrollView>();
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.Spacing = 8;
        column.FitContent = true;
        return scroll;
    }

    /// <summary>
    /// Field and button fill a width of 1000: the field runs from -500 to 260, the button from 270
    /// to 500. Only the height varies, for the tighter match window. The button is named after the
    /// field plus "Send", so the name should be unique within its parent.
    /// </summary>
    private static (InputField, Button) InputRow(ScreenObject parent, string name, string placeholder, float y, Action send, float h = 96)
    {
        var box = Panel(parent, name, -120, y, 760, h, Color.White, 30);
        var field = box.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = 200;
        var button = Button(parent, name + "Send", "SEND", 385, y, 230, h, Mint, send, 40);
        return (field, button);
    }

    private static ScreenObject MakeChatLine(ScreenObject parent, ChatLine line, string who, Chat chat)
    {
        // Estimates the wrapped lines at 58 characters each, rounded up: 58 characters give 115 /
        // 58 = 1, 59 give 116 / 58 = 2, and the 200 that an input row allows give 4. Empty text
        // still gets one line, and longer text stops at six.
        var lines = Math.Clamp((line.Text.Length + 57) / 58, 1, 6);
        // One line gives 100, four give 232. The text starts at 50 and takes 44 per line, which
        // leaves 6 below it.
        var h = 56 + 44 * lines;
        var row = parent.CreateChild("Line").Place(V(0, 0), V(0, 0), V(976, h), V(0, 0));
        Box(row, line.Mine ? OwnRow : Row, ShapeKind.RoundedRectangle, 22);
        var whoLabel = row.CreateChild("Who").Place(V(0, 0), V(20, 6), V(930, 44), V(0, 0)).AddComponent<Label>();
        whoLabel.Text = who; whoLabel.FontSize = 30; whoLabel.Bold = true; whoLabel.Color = line.Mine ? Cream : Gold;
        whoLabel.ShrinkToFit = true; whoLabel.HorizontalAlign = line.Mine ? TextAlign.End : TextAlign.Start;
        var text = row.CreateChild("Text").Place(V(0, 0), V(20, 50), V(930, 44 * lines), V(0, 0)).AddComponent<Label>();
        text.Text = line.Text; text.FontSize = 36; text.Color = Color.White; text.Wrap = true;
        text.HorizontalAlign = line.Mine ? TextAlign.End : TextAlign.Start; text.VerticalAlign = TextAlign.Start;
        // Own lines get no button, so a player can't choose themselves as recipient by tapping.
        // The sender's id is read when the row is made, and the callback keeps just that.
        if (!line.Mine)
        {
            var sender = line.SenderId;
            row.AddComponent<Button>().AddListener(() => chat.ChooseRecipient(sender));
        }
        return row;
    }

    // ----- invitation -----

    private static InvitationListener BuildInvitation(ScreenObject canvas, PlayMenuController? play)
    {
        var root = canvas.CreateChild(InvitationName).Stretch();
        // Above the friends and chat roots, both at 20, so an invitation shows even while one of
        // them is open.
        root.SortingOrder = 40;
        var modal = Modal(root, "Dialog", 900, 660, out var card);
        Text(card, "Title", "Invitation", 0, -230, 800, 100, 66, Ink, bold: true);
        var l = root.AddComponent<InvitationListener>();
        // The listener sits on the root and the dialog is a child, so the listener's object stays
        // active while the dialog is closed and can open it when needed.
        l.dialog = modal;
        l.lobby = play?.Lobby;
        l.notEnoughCoinsDialog = play?.NotEnoughCoinsDialog;
        l.text = Text(card, "Text", "", 0, -90, 820, 130, 46, Ink);
        l.text.Wrap = true;
        l.text.ShrinkToFit = false;
        l.payoutCoinsText = Text(card, "Stake", "", 0, 20, 800, 70, 42, Violet, bold: true);
        l.acceptButton = Button(card, "AcceptButton", "Accept", -200, 190, 340, 130, Mint, l.accept, 50);
        l.rejectButton = Button(card, "RejectButton", "Decline", 200, 190, 340, 130, Coral, l.reject, 50);
        modal.SetActive(false);
        return l;
    }
}
