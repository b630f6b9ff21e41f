/*
 * Builds the match screen as a tree of objects and hands the pieces to GameGUIController, which
 * holds the references a running match works on. Build makes the picture container, background,
 * board, seats, bars and overlays in turn; each helper returns its part or writes it onto the
 * controller itself. The order counts, because later helpers look up what earlier ones made: the
 * chat window takes the chat button from the bottom bar, and the friend request dialog finds the
 * notice window by name. Siblings made later lie over earlier ones, and y grows downwards from the
 * canvas centre.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Scenes;

/// <summary>
/// Builds the match scene "GameScene": background, board, the four seat places (avatar, name,
/// ring timer, die, chat bubble, crown and badge), prizes, buttons, the results and chat windows
/// and the dialogs. Object names are stable so that tests and the simulator can tap them.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Serves both as the key the scene is registered under and as the name of the root object made
    /// by Build.
    /// </summary>
    public const string SceneName = "GameScene";

    // Seat places on the portrait canvas, offsets from its centre, screen slots 0..3 clockwise from the bottom-left.
    private static readonly Vector2[] AvatarPlaces = [V(-370, 700), V(-370, -700), V(370, -700), V(370, 700)];
    /// <summary>
    /// Places just the glow and the table behind the board. BoardBuilder.Build is not given this
    /// value, so changing it moves the backdrop but not the squares.
    /// </summary>
    private const float BoardY = 0f;
    /// <summary>
    /// Taken from the board's own panel size, so that the table drawn under it follows when that
    /// size changes.
    /// </summary>
    private const float BoardSize = BoardBuilder.PanelSize;

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(GameEngine engine)
    {
        // Runs before the scene's own objects are made, so that components added below can already
        // find the picture container.
        EnsureStatics(engine);
        var root = engine.CreateObject(SceneName).Stretch();
        var background = root.CreateChild("Background").Stretch();
        var bg = Box(background, new Color(40, 30, 92), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(18, 12, 44);
        DrawBackdrop(background);

        // The controller's object comes before the board and the seats because both receive it:
        // the board as an argument of BoardBuilder.Build, each countdown through its
        // GUIController.
        var gui = root.CreateChild("GameController").Stretch();
        var controller = gui.AddComponent<GameGUIController>();

        // The board side: squares, pawns, dice and the board controller on "GameSpecific".
        var boardArea = root.CreateChild("BoardArea").Stretch();
        var board = BoardBuilder.Build(engine, boardArea, gui);

        var seats = root.CreateChild("Seats").Stretch();
        // These arrays run in parallel: index q is the screen slot in each of them, the same slot
        // that picks the place in AvatarPlaces. BuildSeat fills one index of all six per call.
        var frames = new ScreenObject[4];
        var timers = new ScreenObject?[4];
        var bubbles = new ScreenObject?[4];
        var bubbleTexts = new ScreenObject?[4];
        var bubbleImages = new ScreenObject?[4];
        var avatarButtons = new ScreenObject?[4];
        for (var q = 0; q < 4; q++)
            BuildSeat(engine, seats, gui, q, out frames[q], out timers[q], out bubbles[q], out bubbleTexts[q], out bubbleImages[q], out avatarButtons[q]);

        controller.Players = frames;
        controller.PlayersTimers = timers;
        controller.PlayersChatBubbles = bubbles;
        controller.PlayersChatBubblesText = bubbleTexts;
        controller.PlayersChatBubblesImage = bubbleImages;
        controller.PlayersAvatarsButton = avatarButtons;
        // Each element of board.Pawns gets its own MultiDimensionalObject, in the board's order.
        // The two pawn-top arrays below are converted the same way, so an index keeps its meaning
        // from the board's result to the controller.
        controller.PlayersPawns = board.Pawns.Select(p => new MultiDimensionalObject(p)).ToArray();
        controller.PlayersDices = board.Dice;
        controller.HomeLockObjects = board.HomeLocks;
        controller.ludoBoard = board.BoardArt;
        controller.diceBackgrounds = board.DiceBackgrounds;
        controller.playersPawnsColors = board.PawnTops.Select(p => new MultiDimensionalObject(p)).ToArray();
        controller.playersPawnsMultiple = board.PawnTopsMultiple.Select(p => new MultiDimensionalObject(p)).ToArray();
        // A client may register a MatchSounds with some clips left null, so each clip falls back
        // on its own to the synthesised bank.
        var sounds = Sounds(engine);
        var bank = ArtLibrary.Shared.Sounds;
        controller.WinSound = sounds.Win ?? bank.WinFanfare;
        controller.myTurnSource = sounds.MyTurn ?? bank.YourTurn;
        controller.oppoTurnSource = sounds.OpponentTurn ?? bank.OpponentTurn;

        var waiting = Panel(root, "WaitingForPlayers", 0, 0, 640, 130, new Color(20, 14, 48, 225), 40);
        Text(waiting, "Text", "Waiting for players\u2026", 0, 0, 600, 100, 46, Color.White, bold: true);
        waiting.AddComponent<Animator>().Play("pulse");
        controller.WaitingObject = waiting;

        BuildTopBar(root, controller);
        // Has to run before BuildChatWindow, which copies controller.ChatButton, and before
        // BuildWorldChat, which looks for "BottomBar" under the root.
        BuildBottomBar(root, controller);
        // The call panel on its own object, under the match's windows; its open button sits in the top bar's corner.
        controller.gameController = Call.CallPanelBuilder.Build(root, new Vector2(430, -880));
        // The call panel comes from another builder and does not pass through this class's Button
        // helper, so its buttons get the click sound afterwards. The open button is looked up from
        // the root and handled by itself; if it is not found, that step is skipped.
        MakeClick(controller.gameController.Object);
        if (root.Find("CallOpenButton") is { } callButton) MakeClick(callButton);

        // Made after the board, seats, bars and call panel, so that every window placed in it lies
        // over them.
        var overlays = root.CreateChild("Overlays").Stretch();
        // Slot 0 is the player's own seat, so its bubble goes to the chat window along with its
        // text and image.
        controller.ChatWindow = BuildChatWindow(overlays, controller, bubbles[0], bubbleTexts[0], bubbleImages[0]);
        BuildWorldChat(root, overlays);
        controller.TIPObject = BuildTipPanel(overlays, controller);
        controller.PlayerInfoWindow = BuildPlayerInfo(overlays, controller);
        // Must come before BuildFriendRequestDialog, which searches the overlays for
        // "AddedFriendWindow" while it is being built.
        controller.addedFriendWindow = BuildNotice(overlays, "AddedFriendWindow", "Friend request sent!");
        controller.invitiationDialog = BuildFriendRequestDialog(overlays);
        BuildLeaveConfirm(overlays, controller);
        controller.GameFinishWindow = BuildResults(overlays, controller);
        controller.Toast = BuildToast(overlays);
    }

    // Every button of the match clicks; the pawns and dice make their own sounds.
    private static Button Button(ScreenObject parent, string name, string caption, float x, float y, float w, float h, Color color, Action? onClick = null, float fontSize = 44)
    {
        // The class name is needed here: a plain Button(...) would bind to this method instead of
        // the imported one and call itself without end.
        var button = SceneUi.Button(parent, name, caption, x, y, w, h, color, onClick, fontSize);
        button.ClickSound = ArtLibrary.Shared.Sounds.ButtonClick;
        return button;
    }

    /// <summary>
    /// Makes an object that already has its own drawing pressable, with the match's click sound. It
    /// adds no listener; the avatars, emoji and phrases made with it get none in this class.
    /// </summary>
    private static Button ClickingButton(ScreenObject o)
    {
        var button = o.AddComponent<Button>();
        button.ClickSound = ArtLibrary.Shared.Sounds.ButtonClick;
        return button;
    }

    /// <summary>The client's match sounds: its own when it registered some, else the synthesised set.</summary>
    public static MatchSounds Sounds(GameEngine engine)
    {
        // The first call without a registered set stores the synthesised one as a service, so
        // later calls return the same instance. One Build calls this nine times: once for the
        // controller and twice for each of the four seats. A client's own set must be registered
        // before Build to reach the components, because they are handed their clips while the
        // scene is made.
        var sounds = engine.Services.TryGet<MatchSounds>();
        if (sounds is not null) return sounds;
        var bank = ArtLibrary.Shared.Sounds;
        sounds = new MatchSounds
        {
            Win = bank.WinFanfare,
            MyTurn = bank.YourTurn,
            OpponentTurn = bank.OpponentTurn,
            TimeWarning = bank.TimerWarning,
            PlayerLeft = bank.PlayerLeft,
        };
        engine.Services.Set(sounds);
        return sounds;
    }

    /// <summary>The pictures container normally comes from the first scene; a match started on its own makes it.</summary>
    public static StaticGameVariablesController EnsureStatics(GameEngine engine)
    {
        // The pattern rejects null as well as a destroyed controller, so a leftover reference to a
        // dead container leads to a new one.
        var existing = StaticGameVariablesController.Find(engine);
        if (existing is { IsDestroyed: false }) return existing;
        var container = engine.CreateObject(StaticGameVariablesController.ContainerName);
        // Keeps the container alive when another scene is loaded, so that the next call finds it
        // instead of making a second one.
        container.SurvivesSceneLoads = true;
        var statics = container.AddComponent<StaticGameVariablesController>();
        // The spread copies the list, so replacing an entry in the container leaves the shared art
        // library unchanged.
        statics.avatars = [.. ArtLibrary.Shared.Avatars];
        statics.emoji = [.. ArtLibrary.Shared.Emoji];
        return statics;
    }

    // ----- background -----

    private static void DrawBackdrop(ScreenObject background)
    {
        // Soft glowing discs behind the board give the table some depth.
        var glow = Child(background, "Glow", 0, BoardY, 1300, 1300);
        Box(glow, new Color(120, 90, 220, 60), ShapeKind.Ellipse);
        var inner = Child(background, "GlowInner", 0, BoardY, 1120, 1120);
        Box(inner, new Color(150, 120, 240, 45), ShapeKind.Ellipse);
        // The extra 28 units leave a rim of 14 on each side of the board panel, where the cream
        // table and its gold outline show.
        var table = Child(background, "Table", 0, BoardY, BoardSize + 28, BoardSize + 28);
        var t = Box(table, new Color(255, 236, 200), ShapeKind.RoundedRectangle, 36);
        t.OutlineColor = Gold;
        t.OutlineWidth = 8;
    }

    // ----- seats -----

    private static void BuildSeat(GameEngine engine, ScreenObject seats, ScreenObject gui, int q,
        out ScreenObject frameObject, out ScreenObject? timerObject, out ScreenObject? bubble, out ScreenObject? bubbleText,
        out ScreenObject? bubbleImage, out ScreenObject? avatarButton)
    {
        // Expects q from 0 to 3. Slots 1 and 2 have y = -700 and are the top seats; slots 0 and 1
        // have x = -370 and are the left ones. The bubble's side and its tail are chosen from
        // these two facts.
        var place = AvatarPlaces[q];
        var top = q is 1 or 2;
        frameObject = Child(seats, "Player" + q, place.X, place.Y, 300, 250);
        var frame = frameObject.AddComponent<PlayerAvatarController>();

        // Groups the plate, picture, ring and timer on one object, so that the frame can treat the
        // avatar as a whole while name plate, crown, badge and "LEFT" cover stay outside it.
        var main = Child(frameObject, "Main", 0, -20, 190, 190);
        frame.MainObject = main;
        var plate = Box(main, Cream, ShapeKind.Ellipse);
        plate.OutlineColor = Gold;
        plate.OutlineWidth = 6;
        var avatar = Child(main, "Avatar", 0, 0, 160, 160);
        var avatarPicture = avatar.AddComponent<Picture>();
        avatarPicture.PreserveAspect = true;
        frame.Avatar = avatarPicture;
        // Made after the avatar so that the ring covers the picture's edge: the picture is 160
        // wide, the plate 190 and the ring 196.
        var ring = Child(main, "Frame", 0, 0, 196, 196).AddComponent<Picture>();
        ring.Sprite = ArtLibrary.Shared.AvatarFrame;
        var button = ClickingButton(avatar);
        button.Feedback = true;
        // The object returned as the button is the same one that carries the avatar picture, so
        // hiding one hides the other.
        avatarButton = avatar;

        var timer = Child(main, "Timer", 0, 0, 214, 214);
        var countdownRing = Box(timer, Mint, ShapeKind.Ring);
        countdownRing.Thickness = 14;
        var countdown = timer.AddComponent<UpdatePlayerTimer>();
        countdown.GUIController = gui;
        // True for slot 0 alone, the seat at the bottom left that belongs to the player at this
        // screen.
        countdown.myTimer = q == 0;
        countdown.audioSources = [Sounds(engine).TimeWarning ?? ArtLibrary.Shared.Sounds.TimerWarning];
        timer.AddComponent<TimerTint>();
        // Hidden last, after the ring, countdown, sound and tint are all in place. The same object
        // is returned for the controller's timer array and kept in the frame.
        timer.SetActive(false);
        timerObject = timer;
        frame.Timer = timer;

        var namePlate = Panel(frameObject, "NamePlate", 0, 105, 280, 56, new Color(20, 14, 48, 210), 28);
        var name = Text(namePlate, "Name", "", 0, 0, 260, 48, 34, Color.White, bold: true);
        frame.Name = name;

        var crown = Child(frameObject, "Crown", -78, -112, 110, 90);
        crown.Rotation = -22;
        var crownPicture = crown.AddComponent<Picture>();
        crownPicture.Sprite = ArtLibrary.Shared.Crown;
        crownPicture.PreserveAspect = true;
        // Crown, place badge and "LEFT" cover are built for every seat and start hidden; the frame
        // keeps references to them so that they need only be switched on.
        crown.SetActive(false);
        frame.Crown = crown;

        var badge = Child(frameObject, "Position", 88, -88, 92, 92);
        // The picture starts without a sprite. The candidates are in frame.PositionSprites, so one
        // has to be chosen from there before the badge shows anything.
        badge.AddComponent<Picture>().PreserveAspect = true;
        badge.AddComponent<Animator>();
        badge.SetActive(false);
        frame.Position = badge;
        frame.PositionSprites = [.. ArtLibrary.Shared.PlaceBadges];

        // Has the same -20 offset as "Main" and is 200 wide against the plate's 190, so it covers
        // the whole avatar. Being made later, it also lies over it.
        var left = Child(frameObject, "LeftRoom", 0, -20, 200, 200);
        Box(left, new Color(20, 14, 48, 150), ShapeKind.Ellipse);
        var mark = Child(left, "Mark", 60, -60, 80, 80).AddComponent<Picture>();
        mark.Sprite = ArtLibrary.Shared.LeftMark;
        Text(left, "Text", "LEFT", 0, 20, 180, 54, 38, Color.White, bold: true).Shadow = new Color(0, 0, 0, 140);
        left.SetActive(false);
        frame.leftRoomObject = left;
        frame.PlayerLeftRoomAudio = Sounds(engine).PlayerLeft ?? ArtLibrary.Shared.Sounds.PlayerLeft;

        // The bubble points at the board, from below the top seats and above the bottom ones.
        var bubbleY = top ? 215f : -255f;
        // Shifts the bubble towards the middle of the screen. For a left seat its centre is -370 +
        // 90 = -280, so with a width of 380 it spans -470 to -90; without the shift it would reach
        // -560, past the edge of the 1080-wide canvas at -540.
        var bubbleX = q is 0 or 1 ? 90f : -90f;
        bubble = Child(frameObject, "ChatBubble", bubbleX, bubbleY, 380, 150);
        var bubbleShape = Box(bubble, Color.White, ShapeKind.RoundedRectangle, 40);
        bubbleShape.OutlineColor = Ink;
        bubbleShape.OutlineWidth = 4;
        // The tail sits on the edge facing the seat. The bubble is 150 high, so its edges are at
        // -75 and 75 and the tail's centre lies 5 units outside. Sideways, 90 - 110 puts it at -20
        // from the seat's centre, close to the avatar. Under a top seat the triangle is used as it
        // is; over a bottom seat it is turned by 180 degrees.
        var tail = Child(bubble, "Tail", q is 0 or 1 ? -110 : 110, top ? -80 : 80, 40, 30);
        Box(tail, Color.White, ShapeKind.Triangle);
        if (!top) tail.Rotation = 180;
        bubbleText = bubble.CreateChild("Text").Stretch(16, 10, 16, 10);
        var bubbleLabel = bubbleText.AddComponent<Label>();
        bubbleLabel.Color = Ink;
        bubbleLabel.FontSize = 40;
        // Message length is not known here: the text wraps first, shrinks to fit the box, and is
        // cut with an ellipsis when that is not enough.
        bubbleLabel.Wrap = true;
        bubbleLabel.ShrinkToFit = true;
        bubbleLabel.Ellipsis = true;
        bubbleLabel.Bold = true;
        // Shares the bubble with the text and sits at its centre, so text and picture would
        // overlap if both were shown. At 120 high it fits the bubble's 150.
        bubbleImage = Child(bubble, "Image", 0, 0, 120, 120);
        bubbleImage.AddComponent<Picture>().PreserveAspect = true;
        ChatBubbleClips.Attach(bubble);
        bubble.AddComponent(new SoundOnShow { Clip = ArtLibrary.Shared.Sounds.ChatPop, OffKey = StaticStrings.SoundsKey });
        bubble.SetActive(false);
    }

    // ----- bars -----

    private static void BuildTopBar(ScreenObject root, GameGUIController controller)
    {
        var bar = Child(root, "TopBar", 0, -880, 1080, 150);
        // The dialog is looked up by name at the moment of the click, because BuildLeaveConfirm
        // runs only after this bar is built. Should the name not be found, the click does nothing.
        // The Escape wrapper lets the same key open the dialog.
        Escape(Button(bar, "LeaveButton", "LEAVE", -410, 0, 200, 96, Coral, () => root.Engine.FindByName("LeaveConfirm")?.SetActive(true), 38));

        var first = Panel(bar, "FirstPrize", -150, 0, 300, 110, new Color(20, 14, 48, 220), 30);
        Text(first, "Title", "1st PRIZE", 0, -28, 260, 40, 28, Gold, bold: true);
        // The amount is moved 22 to the right of the panel's centre to leave room for the coin
        // that Coin places at -105. The label is kept on the controller, so "0" is only what it
        // shows at first.
        controller.firstPrizeText = Text(first, "Amount", "0", 22, 18, 210, 54, 44, Color.White, bold: true);
        Coin(first);
        controller.firstPrizeObject = first;
        var second = Panel(bar, "SecondPrize", 170, 0, 300, 110, new Color(20, 14, 48, 220), 30);
        Text(second, "Title", "2nd PRIZE", 0, -28, 260, 40, 28, new Color(200, 210, 230), bold: true);
        controller.secondPrizeText = Text(second, "Amount", "0", 22, 18, 210, 54, 44, Color.White, bold: true);
        Coin(second);
        controller.SecondPrizeObject = second;
    }

    private static void Coin(ScreenObject prize)
    {
        var coin = Child(prize, "Coin", -105, 18, 46, 46).AddComponent<Picture>();
        coin.Sprite = ArtLibrary.Shared.Coin;
        coin.PreserveAspect = true;
    }

    private static void BuildBottomBar(ScreenObject root, GameGUIController controller)
    {
        var bar = Child(root, "BottomBar", 0, 880, 1080, 150);
        var chat = Button(bar, "ChatButton", "CHAT", -90, 0, 220, 100, Violet, controller.ShowHideChatWindow, 40);
        controller.ChatButton = chat.Object;
        // The icon sits left of the "CHAT" / "X" text.
        chat.Object.Find("Label")!.Position += V(28, 0);
        chat.Object.CreateChild("Icon").Place(V(0, 0.5f), V(14, 0), V(64, 64), V(0, 0.5f)).AddComponent<Picture>().Sprite = ArtLibrary.Shared.ChatIcon;
        // Opens and closes the same window as the "CHAT" button; both call
        // controller.ShowHideChatWindow. The helper makes a label even for an empty caption, so
        // that is hidden and a picture put in its place.
        var emoji = Button(bar, "EmojiButton", "", 90, 0, 120, 100, Violet, controller.ShowHideChatWindow, 56);
        emoji.Object.Find("Label")!.SetActive(false);
        var smiley = Child(emoji.Object, "EmojiIcon", 0, 0, 76, 76).AddComponent<Picture>();
        // Needs at least one emoji in the art library; an empty list would stop the build here.
        smiley.Sprite = ArtLibrary.Shared.Emoji[0];
        smiley.PreserveAspect = true;
        // Starts hidden, and shares its handler with the "WATCH" button of the tip panel.
        var tip = Button(bar, "TIPButton", "TIP", 400, 0, 180, 100, Gold, controller.TIPButton, 40);
        tip.Object.SetActive(false);
        controller.TIPButtonObject = tip.Object;
    }

    // The world and private chat of the menu, reached from the bottom bar in an online match.
    private static void BuildWorldChat(ScreenObject root, ScreenObject overlays)
    {
        // Throws if the bottom bar has not been built yet, so this method depends on
        // BuildBottomBar having run on the same root.
        var bar = root.Find("BottomBar")!;
        var entry = bar.AddComponent<WorldChatEntry>();
        // The chat is set on the entry before the button that calls entry.Toggle is made, so a
        // press never meets an entry without it.
        entry.chat = SocialScreensBuilder.BuildMatchChat(overlays);
        var button = Button(bar, "WorldChatButton", "WORLD", -380, 0, 200, 100, new Color(58, 134, 255), entry.Toggle, 40);
        entry.button = button.Object;
        // The chat's close button comes from the menu's builder and so lacks the match's click
        // sound. If any name along the path is missing, the pattern fails and the sound is left
        // out without an error.
        if (overlays.Find(SocialScreensBuilder.MatchChatName)?.Find("ChatForm")?.Find("WorldChatClose") is { } close)
            close.GetComponent<Button>()!.ClickSound = ArtLibrary.Shared.Sounds.ButtonClick;
    }

    // ----- chat -----

    private static ScreenObject BuildChatWindow(ScreenObject overlays, GameGUIController controller,
        ScreenObject? myBubble, ScreenObject? myBubbleText, ScreenObject? myBubbleImage)
    {
        // Over the board and the top seats: the player's own seat and die below stay in view and reachable.
        var window = Panel(overlays, "ChatWindow", 0, -150, 1020, 1080, new Color(30, 22, 70, 245), 40);
        // The window spans y from -690 to 390. The player's own seat is centred at 700 and 250
        // high, so it begins at 575 and stays clear.
        var frame = window.GetComponent<Shape>()!;
        frame.OutlineColor = Gold;
        frame.OutlineWidth = 5;
        window.BlocksPointer = true;
        Text(window, "Title", "QUICK CHAT", 0, -490, 600, 60, 44, Gold, bold: true);
        var chat = window.AddComponent<ChatWindowController>();
        Escape(Button(window, "ChatClose", "X", 440, -490, 90, 80, Coral, controller.ShowHideChatWindow, 40));

        var emojiView = Child(window, "EmojiView", 0, -380, 960, 140);
        // Set before it wakes: the scroll direction shapes its content.
        var emojiScroll = emojiView.AddComponent(new ScrollView { Horizontal = true });
        var emojiRow = emojiScroll.Content.AddComponent<RowLayout>();
        emojiRow.Spacing = 14;
        emojiRow.FitContent = true;
        // Lets each emoji keep the height of 120 set by its template instead of being resized by
        // the row.
        emojiRow.ControlHeight = false;
        chat.horizontalEmojiView = emojiScroll.Content;
        // A factory, not an object: the chat controller gets a function that makes one emoji
        // button under the given parent. The position is left at zero because the row layout of
        // the scroll content arranges the buttons.
        chat.ChatEmojiButtonTemplate = (parent, sprite) =>
        {
            var b = parent.CreateChild("Emoji").Place(V(0, 0), V(0, 0), V(120, 120), V(0, 0));
            Box(b, new Color(255, 255, 255, 30), ShapeKind.RoundedRectangle, 24);
            var picture = Child(b, "Picture", 0, 0, 100, 100).AddComponent<Picture>();
            picture.Sprite = sprite;
            picture.PreserveAspect = true;
            ClickingButton(b);
            return b;
        };

        var phraseView = Child(window, "PhraseView", 0, 20, 960, 620);
        var phraseScroll = phraseView.AddComponent<ScrollView>();
        var grid = phraseScroll.Content.AddComponent<GridLayout>();
        grid.Columns = 2;
        // Two cells and the gap make 2 * 468 + 20 = 956, which just fits the view's width of 960.
        // The phrase template below repeats the cell size, so change both together.
        grid.CellSize = V(468, 96);
        grid.Spacing = 20;
        grid.RowSpacing = 16;
        grid.FitContent = true;
        chat.gridView = phraseScroll.Content;
        chat.ChatMessageButtonTemplate = (parent, phrase) =>
        {
            var b = parent.CreateChild("Phrase").Place(V(0, 0), V(0, 0), V(468, 96), V(0, 0));
            var s = Box(b, Cream, ShapeKind.RoundedRectangle, 30);
            s.GradientBottom = new Color(236, 226, 206);
            var label = b.CreateChild("Label").Stretch(14, 6, 14, 6).AddComponent<Label>();
            label.Text = phrase;
            label.Color = Ink;
            label.FontSize = 36;
            label.Bold = true;
            label.ShrinkToFit = true;
            ClickingButton(b);
            return b;
        };

        var messages = Child(window, "Messages", 0, 395, 960, 120);
        var messageScroll = messages.AddComponent<ScrollView>();
        var column = messageScroll.Content.AddComponent<ColumnLayout>();
        column.Spacing = 8;
        column.FitContent = true;
        chat.MessageParent = messageScroll.Content;
        // Makes one message row from plain values. The 960-wide row is shared out as avatar 10 to
        // 62, name 74 to 294, text 300 to 820 and time 828 to 948, so widening one column means
        // moving its neighbour. Long names and texts shrink and then end in an ellipsis.
        chat.Message1 = (parent, avatar, name, text, time) =>
        {
            var row = parent.CreateChild("Message").Place(V(0, 0), V(0, 0), V(960, 64), V(0, 0));
            Box(row, new Color(255, 255, 255, 24), ShapeKind.RoundedRectangle, 20);
            var pic = row.CreateChild("Avatar").Place(V(0, 0.5f), V(10, 0), V(52, 52), V(0, 0.5f)).AddComponent<Picture>();
            pic.Sprite = avatar;
            pic.PreserveAspect = true;
            var n = row.CreateChild("Name").Place(V(0, 0.5f), V(74, 0), V(220, 56), V(0, 0.5f)).AddComponent<Label>();
            n.Text = name; n.Color = Gold; n.FontSize = 28; n.Bold = true; n.ShrinkToFit = true; n.Ellipsis = true; n.HorizontalAlign = TextAlign.Start;
            var m = row.CreateChild("Text").Place(V(0, 0.5f), V(300, 0), V(520, 56), V(0, 0.5f)).AddComponent<Label>();
            m.Text = text; m.Color = Color.White; m.FontSize = 30; m.ShrinkToFit = true; m.Ellipsis = true; m.HorizontalAlign = TextAlign.Start;
            var t = row.CreateChild("Time").Place(V(1, 0.5f), V(-12, 0), V(120, 56), V(1, 0.5f)).AddComponent<Label>();
            t.Text = time; t.Color = new Color(200, 200, 220); t.FontSize = 26; t.HorizontalAlign = TextAlign.End;
            return row;
        };

        var input = Panel(window, "ChatInput", -110, 480, 740, 90, Color.White, 30);
        var field = input.AddComponent<InputField>();
        field.Placeholder = "Type a message";
        field.CharacterLimit = 60;
        chat.MyChattext = field;
        Button(window, "ChatSend", "SEND", 370, 480, 220, 90, Mint, chat.SendMessageMy, 38);
        // Enter in the field and the "SEND" button take the same path. The submitted text is
        // dropped here because SendMessageMy takes no argument; the controller has the field
        // itself in MyChattext.
        field.AddSubmitListener(_ => chat.SendMessageMy());

        chat.chatWindow = window;
        // Filled by BuildBottomBar; if the window were built first, this would copy a button that
        // is not there yet.
        chat.ChatButton = controller.ChatButton;
        chat.myChatBubble = myBubble;
        chat.myChatBubbleText = myBubbleText;
        chat.myChatBubbleImage = myBubbleImage;
        // Called once the views, templates, field and bubbles are all assigned, so that the chat
        // controller has everything it may need. The window is hidden only after that.
        chat.Build();
        window.SetActive(false);
        return window;
    }

    // ----- panels and dialogs -----

    private static ScreenObject BuildTipPanel(ScreenObject overlays, GameGUIController controller)
    {
        var tip = Panel(overlays, "TipPanel", 0, 640, 900, 260, new Color(255, 248, 232, 250), 36);
        var tipFrame = tip.GetComponent<Shape>()!;
        tipFrame.OutlineColor = Gold;
        tipFrame.OutlineWidth = 5;
        tip.BlocksPointer = true;
        Text(tip, "Text", "You're done! Watch the others finish,\nor see the results now.", 0, -45, 840, 120, 38, Ink, bold: true).Wrap = true;
        // Leaves with the same argument as the leave dialog, false; the results window is the one
        // that passes true.
        Button(tip, "TipResults", "RESULTS", -170, 70, 280, 90, Violet, () => controller.LeaveGame(false), 38);
        Escape(Button(tip, "TipClose", "WATCH", 170, 70, 280, 90, Mint, controller.TIPButton, 38));
        tip.SetActive(false);
        return tip;
    }

    private static ScreenObject BuildPlayerInfo(ScreenObject overlays, GameGUIController controller)
    {
        var card = Menus.PlayerInfoPanel.Build(overlays, controller.AddFriendButtonClick).Object;
        MakeClick(card);
        return card;
    }

    // Panels from the menus' and the call's builders: in the match their buttons click like the others.
    private static void MakeClick(ScreenObject panel)
    {
        // Gives the click sound only to buttons that have none, so a sound chosen by the other
        // builder is kept. The walk goes through the whole tree below the panel, but just once:
        // buttons added after the call stay silent unless they are given a sound themselves.
        if (panel.GetComponent<Button>() is { ClickSound: null } button) button.ClickSound = ArtLibrary.Shared.Sounds.ButtonClick;
        foreach (var child in panel.Children) MakeClick(child);
    }

    private static ScreenObject BuildNotice(ScreenObject overlays, string name, string text)
    {
        var modal = Modal(overlays, name, 760, 380, out var card);
        Text(card, "Text", text, 0, -60, 680, 120, 44, Ink, bold: true).Wrap = true;
        // The button's name is derived from the window's, for example "AddedFriendWindowOk", which
        // keeps it distinct when several notices exist. Escape and Enter both press it.
        Escape(Button(card, name + "Ok", "OK", 0, 100, 280, 96, Violet, () => modal.SetActive(false), 40), Key.Enter);
        modal.SetActive(false);
        return modal;
    }

    private static ScreenObject BuildFriendRequestDialog(ScreenObject overlays)
    {
        var modal = Modal(overlays, "FriendRequestDialog", 820, 420, out var card);
        var listener = modal.AddComponent<FriendRequestListener>();
        var message = Text(card, "Text", "", 0, -70, 740, 140, 42, Ink, bold: true);
        message.Wrap = true;
        listener.Message = message;
        // Both buttons are made without a click action; the listener receives them and Wire is
        // called after message and buttons are set.
        listener.AcceptButton = Button(card, "FriendAccept", "ACCEPT", -180, 120, 300, 96, Mint, null, 38);
        listener.DeclineButton = Escape(Button(card, "FriendDecline", "NO", 180, 120, 300, 96, Coral, null, 38));
        listener.Wire();
        // Found by name, so the notice window must already be among the overlays; otherwise the
        // lookup has nothing to return.
        listener.addedFriendWindow = overlays.Find("AddedFriendWindow");
        modal.SetActive(false);
        return modal;
    }

    private static void BuildLeaveConfirm(ScreenObject overlays, GameGUIController controller)
    {
        // The name must match the one that the "LEAVE" button in the top bar looks up.
        var modal = Modal(overlays, "LeaveConfirm", 820, 440, out var card);
        var text = Text(card, "Text", "Leave the match?\nYour stake stays on the table.", 0, -70, 740, 160, 42, Ink, bold: true);
        text.Wrap = true;
        Button(card, "LeaveYes", "LEAVE", -180, 120, 300, 96, Coral, () =>
        {
            // The dialog is hidden before leaving, so it is not left open over whatever LeaveGame
            // brings up.
            modal.SetActive(false);
            controller.LeaveGame(false);
        }, 38);
        Escape(Button(card, "LeaveNo", "STAY", 180, 120, 300, 96, Mint, () => modal.SetActive(false), 38));
        modal.SetActive(false);
    }

    private static ScreenObject BuildResults(ScreenObject overlays, GameGUIController controller)
    {
        var modal = Modal(overlays, "GameFinishWindow", 940, 1400, out var card);
        var results = modal.AddComponent<GameFinishWindowController>();
        results.Window = modal;
        var ribbon = Panel(card, "Ribbon", 0, -640, 700, 130, Coral, 40);
        ribbon.GetComponent<Shape>()!.GradientBottom = Coral.Shade(-0.2f);
        // Slowly turning golden rays behind the trophy, under the ribbon's title.
        var burst = Child(ribbon, "Sunburst", -270, -10, 130 * 1.9f, 130 * 1.9f);
        burst.AddComponent<Picture>().Sprite = ArtLibrary.Shared.Sunburst;
        // The clip adds a full turn to the rotation at rest: t = 0.25 gives 90 degrees and t = 1
        // gives 360, which looks the same as the start, so the loop has no visible jump.
        // PlayOnShow below refers to the state by the same name, "turn".
        burst.AddComponent<Animator>().AddState(new AnimationClip("turn", 12f, (o, b, t) => o.Rotation = b.Rotation + 360f * t, loop: true) { RestoreAtEnd = true });
        burst.AddComponent(new PlayOnShow { State = "turn" });
        Text(ribbon, "Title", "RESULTS", 40, 0, 520, 100, 70, Color.White, bold: true).Shadow = new Color(0, 0, 0, 100);
        var trophy = Child(ribbon, "Trophy", -270, -10, 130, 130).AddComponent<Picture>();
        trophy.Sprite = ArtLibrary.Shared.Trophy;
        trophy.PreserveAspect = true;

        // The five arrays share the row index. Row 0 carries the first place badge, so the index
        // stands for the finishing place and not for the seat.
        var rows = new ScreenObject[4];
        var images = new Picture?[4];
        var names = new Label?[4];
        var backs = new ScreenObject?[4];
        var marks = new ScreenObject?[4];
        for (var i = 0; i < 4; i++)
        {
            // Rows are centred at -440, -270, -100 and 70. With a height of 150 and a step of 170
            // there are 20 units between them, and the last ends at 145, above the prizes, which
            // begin at 235.
            var row = Child(card, "Row" + i, 0, -440 + i * 170, 860, 150);
            // Reaches 8 units beyond the row on every side and is made before the plate, so that
            // when switched on it shows as a green border around it.
            var back = row.CreateChild("Highlight").Stretch(-8, -8, -8, -8);
            var b = Box(back, new Color(46, 196, 140, 90), ShapeKind.RoundedRectangle, 36);
            b.OutlineColor = Mint;
            b.OutlineWidth = 6;
            back.SetActive(false);
            backs[i] = back;
            Box(row.CreateChild("Plate").Stretch(), new Color(255, 255, 255, 200), ShapeKind.RoundedRectangle, 30);
            var mark = Child(row, "Place", -360, 0, 110, 110);
            var badgePicture = mark.AddComponent<Picture>();
            // Needs at least four badges in the art library, in order from first to last place.
            badgePicture.Sprite = ArtLibrary.Shared.PlaceBadges[i];
            badgePicture.PreserveAspect = true;
            marks[i] = mark;
            var avatarBack = Child(row, "AvatarBack", -220, 0, 126, 126);
            Box(avatarBack, Violet, ShapeKind.Ellipse);
            images[i] = Child(row, "Avatar", -220, 0, 112, 112).AddComponent<Picture>();
            images[i]!.PreserveAspect = true;
            var name = Text(row, "Name", "", 120, 0, 500, 80, 46, Ink, bold: true);
            name.HorizontalAlign = TextAlign.Start;
            names[i] = name;
            // Made after the picture so that the ring lies over its edge; the factor 1.22 makes it
            // about 137 wide against the picture's 112.
            Child(row, "AvatarRing", -220, 0, 112 * 1.22f, 112 * 1.22f).AddComponent<Picture>().Sprite = ArtLibrary.Shared.AvatarFrame;
            rows[i] = row;
        }
        results.AvatarsMain = rows;
        results.AvatarsImage = images;
        results.Names = names;
        results.Backgrounds = backs;
        results.placeIndicators = marks;

        // Only the first two places have a prize, so these arrays have two entries while the row
        // arrays have four.
        var prizes = new ScreenObject?[2];
        var prizeTexts = new Label?[2];
        for (var i = 0; i < 2; i++)
        {
            var prize = Panel(card, i == 0 ? "ResultFirstPrize" : "ResultSecondPrize", i == 0 ? -220 : 220, 300, 400, 130, Night, 30);
            Text(prize, "Title", i == 0 ? "1st PRIZE" : "2nd PRIZE", 0, -34, 360, 44, 30, i == 0 ? Gold : new Color(200, 210, 230), bold: true);
            prizeTexts[i] = Text(prize, "Amount", "0", 26, 20, 300, 60, 50, Color.White, bold: true);
            var coin = Child(prize, "Coin", -130, 20, 54, 54).AddComponent<Picture>();
            coin.Sprite = ArtLibrary.Shared.Coin;
            coin.PreserveAspect = true;
            prizes[i] = prize;
        }
        results.PrizeMainObjects = prizes;
        results.prizeText = prizeTexts;
        // Fits between the prizes, which end at 365, and the buttons, which begin at 460: it spans
        // 382 to 442. It starts empty.
        var note = Text(card, "PrizeNote", "", 0, 412, 860, 60, 36, Ink, bold: true);
        note.Ellipsis = true;
        results.PrizeNote = note;

        var share = Button(card, "ShareButton", "SHARE", -220, 520, 380, 120, Violet, controller.ShareScreenShot, 46);
        var leave = Escape(Button(card, "ResultsLeaveButton", "CONTINUE", 220, 520, 380, 120, Mint, () => controller.LeaveGame(true), 46), Key.Enter);
        results.Card = card;
        // Repeats the step of 170 used when the rows were placed; change both together. BelowRows
        // lists everything on the card beneath the rows, so a new element placed there belongs in
        // it too.
        results.RowPitch = 170;
        results.BelowRows = [prizes[0], prizes[1], note.Object, share.Object, leave.Object];
        modal.SetActive(false);
        return modal;
    }

    /// <summary>Escape (and any other key given) presses this button while it is the topmost one that answers.</summary>
    private static Button Escape(Button button, params Key[] more)
    {
        // Escape is always in the list and the extra keys follow: Escape(button, Key.Enter) gives
        // Escape and Enter. The button is returned so that the call can wrap its creation.
        button.Object.AddComponent(new KeyShortcut { Keys = [Key.Escape, .. more] });
        return button;
    }

    private static MatchToast BuildToast(ScreenObject overlays)
    {
        var panel = Panel(overlays, "Toast", 0, -520, 960, 130, new Color(20, 14, 48, 235), 36);
        var frame = panel.GetComponent<Shape>()!;
        frame.OutlineColor = Gold;
        frame.OutlineWidth = 4;
        var toast = panel.AddComponent<MatchToast>();
        var text = Text(panel, "Text", "", 0, 0, 900, 110, 36, Color.White, bold: true);
        text.Wrap = true;
        text.ShrinkToFit = true;
        text.Ellipsis = true;
        toast.Text = text;
        panel.SetActive(false);
        // Returns the component instead of the panel, since the controller works with the toast
        // through MatchToast. The panel itself starts hidden.
        return toast;
    }
}
