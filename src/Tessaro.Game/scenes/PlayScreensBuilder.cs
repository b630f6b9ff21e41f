/*
 * Builds the table screen, the lobby and two dialogs as siblings under one stretched root, and
 * wires them to a PlayMenuController on that root. Each builder creates its objects, passes the
 * ones that change later to its own controller, hides its top object and returns what the others
 * need. Build then links the parts, so the table screen and the code dialog share one lobby and
 * one not-enough-coins window. The behaviour lives in the controllers; here the buttons are only
 * bound to their methods.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Online;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Scenes;

/// <summary>
/// Builds the menu's screens of play over a parent that fills the canvas: the table screen, the
/// lobby, the room-code dialog and the not-enough-coins dialog. Each starts hidden.
/// </summary>
public static class PlayScreensBuilder
{
    public const string ConfigurationName = "GameConfiguration";
    public const string LobbyName = "MatchPlayersCanvas";
    public const string CodeDialogName = "EnterCodeDialog";
    public const string NotEnoughCoinsName = "NotEnoughCoinsDialog";

    private static readonly Color Sky = new(58, 134, 255);
    private static readonly Color Dim = new(120, 110, 150);

    /// <summary>
    /// The order follows the dependencies. The table screen binds buttons to the menu controller,
    /// so that comes first; the code dialog takes the lobby and the coins window as arguments, so
    /// it comes last. The table screen is built before those two exist and therefore gets them
    /// afterwards, through its fields.
    /// </summary>
    public static PlayMenuController Build(ScreenObject parent)
    {
        var play = parent.CreateChild("PlayScreens").Stretch();
        play.SortingOrder = 10;
        var menu = play.AddComponent<PlayMenuController>();

        var config = BuildConfiguration(play, menu);
        var lobby = BuildLobby(play);
        var notEnough = BuildNotEnoughCoins(play);
        var code = BuildCodeDialog(play, lobby, notEnough);

        config.dialog = notEnough;
        // The same handler as the "<" button on the table screen, so both ways back must stay the
        // same method.
        config.Back = menu.backToMenuFromTableSelect;
        config.Lobby = lobby;
        menu.GameConfiguration = config;
        menu.Lobby = lobby;
        menu.CodeDialog = code;
        menu.NotEnoughCoinsDialog = notEnough;
        return menu;
    }

    // ----- the table screen -----

    private static GameConfigrationController BuildConfiguration(ScreenObject parent, PlayMenuController menu)
    {
        var screen = parent.CreateChild(ConfigurationName).Stretch();
        // The screen covers the whole parent, and blocking the pointer keeps clicks from reaching
        // the menu underneath.
        screen.BlocksPointer = true;
        var bg = Box(screen, new Color(64, 44, 150), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(18, 12, 44);
        // Created before the controls because the loop reads its modes and the stake and play
        // buttons bind to its methods.
        var c = screen.AddComponent<GameConfigrationController>();

        Button(screen, "TableBackButton", "<", -440, -850, 130, 110, Violet, menu.backToMenuFromTableSelect, 60);
        CoinsFrame(screen, 330, -850);
        var title = Text(screen, "Title", "Two Players", 0, -690, 900, 150, 110, Gold, bold: true);
        title.Shadow = new Color(0, 0, 0, 140);
        c.TitleText = title;

        var card = Panel(screen, "Card", 0, 20, 960, 1080, new Color(255, 248, 232, 240), 48);
        var cardShape = card.GetComponent<Shape>()!;
        cardShape.OutlineColor = Gold;
        cardShape.OutlineWidth = 6;

        Text(card, "ModeTitle", "MODE", 0, -460, 800, 60, 44, Ink, bold: true);
        var modeGroup = card.AddComponent<ToggleGroup>();
        c.Toggles = new Toggle?[3];
        for (var i = 0; i < 3; i++)
        {
            // Name and caption come from the controller's own modes array, and the chip goes into
            // Toggles at the same index, so index i means the same mode in both. The array needs
            // at least three entries, or this line throws.
            var mode = c.modes[i].ToString();
            c.Toggles[i] = Chip(card, "Mode" + mode, mode.ToUpperInvariant(), -300 + 300 * i, -360, 270, 110, modeGroup);
        }
        Text(card, "ModeHint", "Quick: the first pawn home wins.  Master: pawns pair up into blocks.  Both: capture before going home.",
            0, -250, 880, 90, 28, new Color(90, 80, 120)).Wrap = true;

        // The heading and both chips hang under one object, so the controller can treat the row as
        // a unit through SeatsRow. Positions inside are relative to the row: y 30 here is -90 + 30
        // = -60 on the card.
        var seats = Child(card, "SeatsRow", 0, -90, 900, 220);
        c.SeatsRow = seats;
        Text(seats, "SeatsTitle", "PLAYERS", 0, -70, 800, 60, 44, Ink, bold: true);
        // A group of its own, apart from the mode group on the card, so that choosing a seat count
        // doesn't clear the chosen mode.
        var seatGroup = seats.AddComponent<ToggleGroup>();
        c.SeatToggles = [Chip(seats, "Seats2", "2", -160, 30, 260, 110, seatGroup), Chip(seats, "Seats4", "4", 160, 30, 260, 110, seatGroup)];

        Text(card, "StakeTitle", "STAKE", 0, 90, 800, 60, 44, Ink, bold: true);
        c.MinusButton = Button(card, "MinusButton", "-", -290, 190, 130, 110, Violet, c.DecreaseBid, 64);
        var plate = Panel(card, "StakePlate", 0, 190, 380, 110, Night, 30);
        c.bidText = Text(plate, "BidText", "500", 0, 0, 350, 90, 56, Color.White, bold: true);
        c.PlusButton = Button(card, "PlusButton", "+", 290, 190, 130, 110, Violet, c.IncreaseBid, 64);
        var prize = Text(card, "PrizeText", "", 0, 300, 880, 60, 36, new Color(120, 90, 20), bold: true);
        prize.Object.AddComponent<PrizeLine>().Label = prize;
        Text(card, "StakeHint", "Stakes above your coins stay locked.", 0, 370, 880, 50, 30, Dim);

        var join = Button(card, "JoinWithCode", "JOIN WITH A CODE", 0, 470, 620, 110, Sky, menu.ShowCodeDialog, 40);
        c.privateRoomJoin = join.Object;
        // Starts hidden; the controller holds the object as privateRoomJoin and has to activate it
        // before a code can be entered from this screen.
        join.Object.SetActive(false);

        var start = Button(screen, "PlayButton", "PLAY", 0, 760, 560, 160, Mint, c.startGame, 80);
        start.Object.AddComponent<Animator>().Play("pulse");
        c.PlayButton = start;
        // The caption is looked up by the child name "Label". If that name changes, PlayLabel
        // silently becomes null, because the ?. chain gives no error.
        c.PlayLabel = start.Object.Find("Label")?.GetComponent<Label>();
        start.Object.AddComponent(new KeyShortcut { Keys = [Key.Enter] });
        Text(screen, "Keys", SettingsScreen.KeysHelp, 0, 885, 1000, 50, 28, new Color(200, 190, 240));

        screen.SetActive(false);
        return c;
    }

    /// <summary>The coin total in a pill, refreshed from the profile.</summary>
    public static ScreenObject CoinsFrame(ScreenObject parent, float x, float y)
    {
        // The corner radius of 50 is half the height of 100, which makes the ends fully round;
        // change both together.
        var pill = Panel(parent, "CoinsFrame", x, y, 320, 100, new Color(0, 0, 0, 90), 50);
        var coin = Child(pill, "Coin", -115, 0, 70, 70);
        var cs = Box(coin, Gold, ShapeKind.Ellipse);
        cs.GradientBottom = new Color(224, 159, 31);
        cs.OutlineColor = new Color(255, 241, 184);
        cs.OutlineWidth = 4;
        var label = Text(pill, "CoinsText", "0", 40, 0, 220, 80, 44, Color.White, bold: true);
        // The "0" is only a starting text. The component sits on the label's own object and is
        // given that label to update.
        label.Object.AddComponent<UpdateCoinsFrameValue>().text = label;
        return pill;
    }

    /// <summary>
    /// Stacks two shapes of equal size: a violet base that is always there and a gold "On" layer
    /// that the toggle uses as its checkmark. The caption is added after the gold layer so that it
    /// isn't covered when the chip is on.
    /// </summary>
    private static Toggle Chip(ScreenObject parent, string name, string caption, float x, float y, float w, float h, ToggleGroup group)
    {
        var o = Child(parent, name, x, y, w, h);
        // Radius is half the height but at most 36: a chip 110 high gets min(55, 36) = 36, one 60
        // high would get 30. The gold layer uses the same formula so the two outlines match.
        var shape = Box(o, Violet, ShapeKind.RoundedRectangle, Math.Min(h / 2, 36));
        shape.GradientBottom = Violet.Shade(-0.18f);
        var on = Child(o, "On", 0, 0, w, h);
        var onShape = Box(on, Gold, ShapeKind.RoundedRectangle, Math.Min(h / 2, 36));
        onShape.GradientBottom = Gold.Shade(-0.18f);
        onShape.OutlineColor = Color.White;
        onShape.OutlineWidth = 5;
        var label = Text(o, "Label", caption, 0, 0, w - 24, h - 12, 44, Color.White, bold: true);
        label.Shadow = new Color(0, 0, 0, 90);
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = on;
        // The link is made in both directions: the toggle knows its group, and the group lists the
        // toggle.
        toggle.Group = group;
        group.Add(toggle);
        return toggle;
    }

    // ----- the lobby -----

    private static ControlAvatars BuildLobby(ScreenObject parent)
    {
        var canvas = parent.CreateChild(LobbyName).Stretch();
        canvas.BlocksPointer = true;
        // Puts the lobby above the table screen, which sets no order, and below the code dialog at
        // 15 and the coins window at 20.
        canvas.SortingOrder = 5;
        var bg = Box(canvas, new Color(40, 28, 110), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(14, 10, 36);
        var lobby = canvas.AddComponent<ControlAvatars>();
        // The controller is given the very object it sits on, so hiding matchPlayersCanvas also
        // deactivates the controller's own object.
        lobby.matchPlayersCanvas = canvas;
        lobby.playerJoin = Art.ArtLibrary.Shared.Sounds.ChatPop;
        lobby.playerLeft = Art.ArtLibrary.Shared.Sounds.PlayerLeft;

        lobby.backButton = Button(canvas, "LobbyBackButton", "<", -440, -850, 130, 110, Violet, lobby.CancelWaitingForPlayer, 60).Object;
        lobby.TitleText = Text(canvas, "Title", "Finding players", 0, -730, 900, 130, 90, Gold, bold: true);
        lobby.TitleText.Shadow = new Color(0, 0, 0, 140);

        var code = Panel(canvas, "RoomIDObject", 0, -560, 820, 170, new Color(255, 248, 232, 235), 40);
        Text(code, "Caption", "ROOM CODE", -110, -45, 560, 50, 32, Dim, bold: true);
        lobby.RoomIDText = Text(code, "RoomIDText", ControlAvatars.FetchingText, -110, 25, 560, 90, 70, Ink, bold: true);
        Button(code, "ShareButton", "SHARE", 270, 0, 220, 110, Sky, lobby.ShareCode, 40);
        lobby.RoomIDObject = code;
        lobby.videoCodeShare = code.AddComponent<Call.ShareCode>();
        // Receives the object that carries the label, not a copy of its text, so a room code
        // written into RoomIDText later can still be reached from here.
        lobby.videoCodeShare.Code = lobby.RoomIDText.Object;
        Button(code, "ShareVideoCodeButton", "SHARE CALL CODE", 0, 116, 460, 62, Violet, lobby.ShareVideoCode, 32);

        var me = Child(canvas, "Me", 0, -230, 360, 330);
        // Drawn before the avatar so that it lies behind it. With 250 against 220 across, a gold
        // rim of 15 shows all round.
        Ring(me, 0, -40, 250, Gold);
        lobby.MyAvatar = Avatar(me, 0, -40, 220);
        lobby.MyName = Text(me, "Name", "", 0, 130, 360, 60, 42, Color.White, bold: true);
        Text(canvas, "Versus", "VS", 0, -20, 300, 90, 72, Coral, bold: true).Shadow = new Color(0, 0, 0, 120);

        // These six arrays run in parallel: index i is the same opponent place in each of them, so
        // a change in the number of places has to be made in all of them and in the loop.
        var places = new ScreenObject?[3];
        var bars = new ScreenObject?[3];
        var avatars = new ScreenObject?[3];
        var pictures = new Picture?[3];
        var names = new Label?[3];
        var invites = new ScreenObject?[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at x = -330, 0 and 330; with a width of 300 that leaves gaps of 30.
            var place = Panel(canvas, "Place" + i, -330 + 330 * i, 220, 300, 360, new Color(255, 255, 255, 26), 40);
            places[i] = place;
            var bar = Child(place, "OppoProgressBar", 0, -30, 150, 150);
            var ring = Box(bar, Color.White, ShapeKind.Ring);
            ring.Thickness = 14;
            // Only 30% of the ring is drawn, since a full ring in one colour would show no
            // movement when it spins.
            ring.FillAmount = 0.3f;
            bar.AddComponent<Animator>().Play("spin");
            bars[i] = bar;
            var avatar = Child(place, "OppoAvatar", 0, 0, 300, 360);
            avatar.AddComponent<Animator>();
            Ring(avatar, 0, -40, 220, Sky);
            pictures[i] = Avatar(avatar, 0, -40, 196);
            names[i] = Text(avatar, "Name", "", 0, 125, 290, 60, 36, Color.White, bold: true);
            // Spinner and avatar share the place. The avatar starts hidden so that the spinner
            // shows while nobody has taken the seat.
            avatar.SetActive(false);
            avatars[i] = avatar;
            // a friend on the friends list is invited by a message; anyone else by the shared code
            var invite = Button(place, "InviteButton", "+ INVITE", 0, 120, 250, 90, Sky, () =>
            {
                // Looked up at the click, not while building, because the friends menu may be
                // created later or be destroyed in between. The pattern fails for null as well as
                // for a destroyed menu, and both cases fall back to sharing the code.
                if (GameManager.Of(lobby.Engine).friendsMenu is { IsDestroyed: false } friends) friends.Open();
                else lobby.ShareCode();
            }, 34).Object;
            invite.SetActive(false);
            invites[i] = invite;
        }
        lobby.Places = places;
        lobby.OppoProgressBar = bars;
        lobby.OppoAvatar = avatars;
        lobby.OppoAvatarImage = pictures;
        lobby.OppoName = names;
        lobby.InviteToJoinButtons = invites;

        lobby.StatusText = Text(canvas, "StatusText", "", 0, 470, 960, 70, 42, Cream, bold: true);
        var longWait = Text(canvas, "LongTimeMessage", "This is taking longer than usual...", 0, 540, 960, 60, 34, Gold);
        longWait.Object.SetActive(false);
        lobby.longTimeMessage = longWait.Object;

        var start = Button(canvas, "StartButton", "START", 0, 640, 520, 140, Mint, lobby.StartGamePrivate, 64);
        // Two separate switches: the button is disabled and also hidden. Making it visible doesn't
        // make it clickable, so both have to be set before a private game can be started with it.
        start.Interactable = false;
        start.Object.SetActive(false);
        lobby.startButtonPrivate = start;
        // CANCEL and LEAVE occupy the same spot with different handlers, so only one may be active
        // at a time; CANCEL is the one that starts visible. Mind the field names: CancelButton
        // holds LEAVE, and cancelGameButton holds CANCEL.
        lobby.cancelGameButton = Button(canvas, "CancelButton", "CANCEL", 0, 800, 420, 120, Coral, lobby.cancelMatching, 48).Object;
        var leave = Button(canvas, "LeaveButton", "LEAVE", 0, 800, 420, 120, Coral, lobby.CancelWaitingForPlayer, 48).Object;
        leave.SetActive(false);
        lobby.CancelButton = leave;

        // Modal returns the whole window and hands out the card for the content. Show or hide the
        // window, not the card.
        var failed = Modal(canvas, "FailedToJoinRoomWindow", 860, 520, out var card);
        Text(card, "Title", "Could not join", 0, -170, 780, 80, 56, Ink, bold: true);
        var reason = Text(card, "FailedToJoinRoomText", "", 0, -30, 780, 150, 42, Coral, bold: true);
        reason.Wrap = true;
        Button(card, "OkButton", "OK", 0, 160, 320, 110, Violet, lobby.CloseJoinFailed, 48);
        failed.SetActive(false);
        lobby.FailedToJoinRoomWindow = failed;
        lobby.FailedToJoinRoomText = reason;

        canvas.SetActive(false);
        return lobby;
    }

    private static void Ring(ScreenObject parent, float x, float y, float d, Color color)
    {
        var o = Child(parent, "Ring", x, y, d, d);
        Box(o, color, ShapeKind.Ellipse).GradientBottom = color.Shade(-0.2f);
    }

    /// <summary>
    /// Creates an empty picture and returns the component, so the caller can fill in the image once
    /// the player is known. Keeping the aspect stops images that aren't square from being
    /// stretched.
    /// </summary>
    private static Picture Avatar(ScreenObject parent, float x, float y, float d)
    {
        var o = Child(parent, "Avatar", x, y, d, d);
        var p = o.AddComponent<Picture>();
        p.PreserveAspect = true;
        return p;
    }

    // ----- dialogs -----

    private static ScreenObject BuildNotEnoughCoins(ScreenObject parent)
    {
        var modal = Modal(parent, NotEnoughCoinsName, 860, 560, out var card);
        // The highest order among these sibling screens, so the message lies over the code dialog
        // at 15, which holds a reference to it.
        modal.SortingOrder = 20;
        Text(card, "Title", "Not enough coins", 0, -180, 780, 90, 60, Ink, bold: true);
        Text(card, "Text", "Pick a lower stake, or win some coins first.", 0, -40, 760, 130, 40, new Color(90, 80, 120)).Wrap = true;
        Button(card, "OkButton", "OK", 0, 170, 320, 110, Violet, () => modal.SetActive(false), 48);
        modal.SetActive(false);
        return modal;
    }

    private static EnterPrivateCodeDialogController BuildCodeDialog(ScreenObject parent, ControlAvatars lobby, ScreenObject notEnough)
    {
        var modal = Modal(parent, CodeDialogName, 900, 700, out var card);
        modal.SortingOrder = 15;
        var c = modal.AddComponent<EnterPrivateCodeDialogController>();
        Text(card, "Title", "Join a private room", 0, -260, 820, 90, 56, Ink, bold: true);
        var box = Panel(card, "InputField", 0, -110, 640, 130, Color.White, 30);
        var boxShape = box.GetComponent<Shape>()!;
        boxShape.OutlineColor = new Color(201, 195, 230);
        boxShape.OutlineWidth = 3;
        var input = box.AddComponent<InputField>();
        input.Content = InputContent.Digits;
        // The limit, the digits-only filter, the placeholder and the confirmation text all state
        // the same eight-digit rule; change them together.
        input.CharacterLimit = 8;
        input.Placeholder = "8-digit code";
        c.field = input;
        c.confirmationText = Text(card, "ConfirmationText", "The code has 8 digits", 0, 0, 800, 60, 34, Coral, bold: true);
        var join = Button(card, "JoinButton", "JOIN", 140, 150, 320, 120, Mint, c.JoinByRoomID, 52);
        c.join = join;
        Button(card, "CloseButton", "BACK", -200, 150, 260, 120, Violet, c.Close, 44);
        var failed = Text(card, "FailedText", "", 0, 270, 820, 60, 34, Coral, bold: true);
        c.failedText = failed;
        // Text and visibility are handled through two fields for one label: failedText takes the
        // words, failedDialog is its object, hidden until there is something to say.
        c.failedDialog = failed.Object;
        failed.Object.SetActive(false);
        c.Lobby = lobby;
        c.notEnoughCoinsDialog = notEnough;
        modal.SetActive(false);
        return c;
    }
}
