/*
 * Assembles the call panel in code: a stretched object carrying TestHome and ButtonHandler, one
 * tile, and a card with the controls. The two components come first, because later steps fill
 * TestHome's fields and hook its methods to buttons. Grid buttons go through ButtonHandler by
 * name, while the open and close buttons call TestHome directly. InteractionHandler also makes its
 * remote tiles with Tile, then binds a video surface to each.
 */
using System.Numerics;
using Tessaro.Engine;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Call;

/// <summary>Builds the in-match call panel (hidden until opened) and its open button.</summary>
public static class CallPanelBuilder
{
    private static readonly Color TileBack = new(20, 16, 44, 235);
    private static readonly Color CardBack = new(28, 22, 64, 235);

    /// <summary>The panel and the button that opens it, both under the scene's root.</summary>
    public static TestHome Build(ScreenObject root, Vector2 openButtonAt)
    {
        var panel = root.CreateChild(CallPanelNames.Panel).Stretch();
        var home = panel.AddComponent<TestHome>();
        var handler = panel.AddComponent<ButtonHandler>();
        panel.CreateChild(CallPanelNames.RemoteTiles).Stretch();

        // Only Y comes from TestHelloVideo's layout; X is fixed, so a change to that layout can
        // move this tile vertically but not sideways.
        home.PlayerV1 = Tile(panel, "PlayerV1", new Vector2(-311.6716f, TestHelloVideo.TilePosition(3, false).Y), TestHelloVideo.TileSize);

        var card = Panel(panel, "CallControls", 0, 700, 330, 500, CardBack, 28);
        card.BlocksPointer = true;
        var cardShape = card.GetComponent<Shape>()!;
        cardShape.OutlineColor = Gold;
        cardShape.OutlineWidth = 4;
        Button(card, CallPanelNames.CloseButton, "X", 130, -215, 56, 56, Coral, home.Hide, 30);
        Text(card, "CallTitle", "CALL", -20, -215, 200, 50, 34, Gold, bold: true);

        // Each pair shares one spot, coloured and grey, so the two would overlap if both were
        // active.
        home.AudioCallLiveView = Indicator(card, "AudioCallLiveView", "VOICE", -75, -160, Mint);
        home.AudioCallLiveViewNot = Indicator(card, "AudioCallLiveViewNot", "VOICE", -75, -160, new Color(90, 84, 120));
        home.VideoCallLiveView = Indicator(card, "VideoCallLiveView", "VIDEO", 75, -160, Mint);
        home.VideoCallLiveViewNot = Indicator(card, "VideoCallLiveViewNot", "VIDEO", 75, -160, new Color(90, 84, 120));
        home.EnableButtons();

        home.Password = Field(card, "Password", "call code", 0, -95, 290, 64);

        (string Name, string Caption, Color Color)[,] grid =
        {
            { (CallPanelNames.Join, "JOIN", Mint), (CallPanelNames.Leave, "LEAVE", Coral) },
            { (CallPanelNames.Mute, "MUTE", Violet), (CallPanelNames.UnMute, "UNMUTE", Violet) },
            { (CallPanelNames.VideoCall, "VIDEO", Violet), (CallPanelNames.AudioCall, "VOICE", Violet) },
            { (CallPanelNames.Pause, "CAM OFF", Violet), (CallPanelNames.Play, "CAM ON", Violet) },
        };
        for (var row = 0; row < grid.GetLength(0); row++)
        for (var col = 0; col < 2; col++)
        {
            var (name, caption, color) = grid[row, col];
            // Columns at x -73 and 73, each 138 wide, leave a gap of 8; rows step by 72 from -15,
            // so the fourth sits at 201. No click action is passed, because the listener needs the
            // object this call returns.
            var b = Button(card, name, caption, -73 + 146 * col, -15 + 72 * row, 138, 62, color, null, 26);
            // Declared inside the loop so that each listener captures its own button; a shared
            // variable would send every click under the last button's name.
            var o = b.Object;
            b.AddListener(() => handler.onButtonClicked(o));
        }
        var message = Text(card, CallPanelNames.MessageText, "", 0, 300, 330, 90, 22, Coral);
        message.Wrap = true;
        message.ShrinkToFit = true;
        // Replaces the y of 300 passed to Text: y grows downward, so -330 puts the message above
        // the card, whose top edge is at -250.
        message.Object.Position = new Vector2(0, -330);

        // Sits under the root, not the panel, so that it stays visible while the panel is
        // inactive.
        var open = Button(root, CallPanelNames.OpenButton, "CALL", openButtonAt.X, openButtonAt.Y, 170, 70, Violet, home.Toggle, 32);
        panel.SetActive(false);
        return home;
    }

    /// <summary>A call tile: picture, avatar, name and the ring shown while the user speaks.</summary>
    public static ScreenObject Tile(ScreenObject parent, string name, Vector2 position, Vector2 size)
    {
        var tile = Child(parent, name, position.X, position.Y, size.X, size.Y);
        Box(tile, TileBack, ShapeKind.RoundedRectangle, 26);
        var view = tile.AddComponent<CallVideoView>();
        var video = tile.CreateChild("Video").Stretch(8, 8, 8, 8);
        view.Video = video.AddComponent<Picture>();
        video.SetActive(false);
        // Keeps the avatar clear of the name plate: a 280 by 210 tile gives min(168, 100) = 100,
        // so the avatar spans y -74 to 26 and the plate starts at 47. The tile must be taller than
        // 110 for the side to be positive.
        var side = Math.Min(size.X * 0.6f, size.Y - 110);
        var avatar = Child(tile, "Avatar", 0, -24, side, side);
        view.Avatar = avatar.AddComponent<Picture>();
        view.Avatar.PreserveAspect = true;
        var plate = Child(tile, "NamePlate", 0, size.Y / 2 - 34, size.X - 24, 48);
        Box(plate, new Color(0, 0, 0, 140), ShapeKind.RoundedRectangle, 20);
        view.NameLabel = Text(plate, "Name", "", 0, 0, size.X - 40, 40, 28, Color.White, bold: true);
        var ring = tile.CreateChild("Speaking").Stretch();
        var ringShape = Box(ring, Color.Transparent, ShapeKind.RoundedRectangle, 26);
        ringShape.OutlineColor = Mint;
        ringShape.OutlineWidth = 8;
        ring.SetActive(false);
        view.Ring = ringShape;
        return tile;
    }

    private static ScreenObject Indicator(ScreenObject parent, string name, string caption, float x, float y, Color color)
    {
        var o = Panel(parent, name, x, y, 130, 44, color, 22);
        Text(o, "Label", caption, 0, 0, 120, 36, 24, Color.White, bold: true);
        return o;
    }

    public static ScreenObject Field(ScreenObject parent, string name, string placeholder, float x, float y, float w, float h)
    {
        var o = Panel(parent, name, x, y, w, h, Cream, 20);
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = 64;
        // The typed text and the placeholder share one rectangle, so they line up.
        field.TextLabel = Text(o, "Text", "", 0, 0, w - 24, h - 12, 30, Ink);
        field.PlaceholderLabel = Text(o, "Placeholder", placeholder, 0, 0, w - 24, h - 12, 30, new Color(140, 130, 160));
        return o;
    }
}
