/*
 * Builds one root object with two views, a login view that starts visible and a channel view that
 * starts hidden, and wires both to a single InteractionHandler on the root. Build creates the
 * handler before the views, then fills its fields with the objects it makes and hands its methods
 * to the buttons. Register ties this to the scene name and keeps the scene that the back button
 * returns to.
 */
using System.Numerics;
using Tessaro.Engine;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Call;

/// <summary>The video call panel as a scene of its own: a channel name to join, then the call.</summary>
public static class VideoCallSceneBuilder
{
    public const string SceneName = "VideoCallScene";
    public static readonly Vector2 TileSize = new(300, 225);

    public static void Register(GameEngine engine, string backScene) => engine.Scenes.Register(SceneName, e => Build(e, backScene));

    public static void Build(GameEngine engine, string backScene)
    {
        var root = engine.CreateObject("VideoCallPanel").Stretch();
        var bg = Box(root.CreateChild("Background").Stretch(), new Color(40, 28, 100), ShapeKind.Rectangle);
        bg.GradientBottom = new Color(12, 8, 30);
        root.AddComponent<CallInterface>();
        var ui = root.AddComponent<InteractionHandler>();

        // Sign-in view: a channel name, join, share the code.
        var login = root.CreateChild("LoginView").Stretch();
        ui._loginView = login;
        Text(login, "Title", "VIDEO CALL", 0, -560, 900, 140, 110, Gold, bold: true).Shadow = new Color(0, 0, 0, 140);
        Text(login, "Hint", "Meet by typing the same call code", 0, -440, 900, 60, 40, Cream);
        ui._channelName = CallPanelBuilder.Field(login, "ChannelName", "call code", 0, -260, 700, 110);
        var share = login.AddComponent<ShareCode>();
        // Sharing reads the same field that joining uses, so the shared text holds whatever is
        // typed at the moment of the tap.
        share.Code = ui._channelName;
        Button(login, "JoinButton", "JOIN", 0, -80, 520, 130, Mint, ui.onJoinButtonClicked, 64);
        Button(login, "ShareButton", "SHARE CODE", 0, 80, 520, 110, Violet, share.ShareVideoCode, 44);
        Button(login, "BackButton", "BACK", 0, 700, 360, 110, Coral, () => engine.Scenes.Load(backScene), 44);
        // Placed under the root rather than the login view, so hiding either view leaves the
        // status text visible.
        ui.StatusText = Text(root, "Status", "", 0, 560, 960, 80, 34, Coral, bold: true);
        ui.StatusText.Wrap = true;

        // Channel view: the big picture behind, the own camera above, the others in a column.
        var channel = root.CreateChild("ChannelView").Stretch();
        ui._channelView = channel;
        var background = CallPanelBuilder.Tile(channel, "BackgroundVideo", new Vector2(0, -80), new Vector2(1040, 1400));
        ui._backgroundVideo = background;
        // Relies on Tile attaching a CallVideoView whose Video is already set; otherwise building
        // the scene throws here.
        background.GetComponent<CallVideoView>()!.Video!.PreserveAspect = true;
        ui._selfVideo = CallPanelBuilder.Tile(channel, "SelfVideo", new Vector2(330, -760), new Vector2(320, 240));
        // The panel is 300 + 40 = 340 wide, so the 20 inset on each side of the scroll area leaves
        // exactly one tile's width.
        var remote = Panel(channel, "RemoteVidPanel", -360, 0, TileSize.X + 40, 1300, new Color(0, 0, 0, 90), 24);
        ui.RemoteVidPanel = remote;
        ui.scrollBar = remote.CreateChild("ScrollBar").Stretch(20, 20, 20, 20);
        var template = remote.CreateChild("VideoTemplate").PlaceCentered(0, 0, TileSize.X, TileSize.Y);
        // Kept inactive so the template itself does not appear as an empty tile in the column.
        template.SetActive(false);
        ui.videoTemplate = template;
        Button(channel, "MuteButton", "MUTE", -340, 820, 300, 110, Violet, ui.OnMuteButtonClicked, 44);
        Button(channel, "PanelButton", "PANEL", 0, 820, 300, 110, Violet, ui.OpenPanel, 44);
        Button(channel, "LeaveButton", "LEAVE", 340, 820, 300, 110, Coral, ui.OnLeaveButtonClicked, 44);
        channel.SetActive(false);
    }
}
