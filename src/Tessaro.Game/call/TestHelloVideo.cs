/*
 * Runs one call over an ICallService: loadEngine creates it, join subscribes to its events and
 * enters the channel, and onSceneHelloVideoLoaded attaches the preview. From then on the service's
 * events drive onUserJoined and onUserOffline, which add and remove tiles under the panel that
 * join looked up. Ending a call takes leave first and unloadEngine second, because leave does
 * nothing once mRtcEngine is null. Failures from loading, joining and the service itself meet in
 * HandleError, which logs them and shows them on the message label.
 */
using System.Globalization;
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Call;

/// <summary>The in-match call's engine wrapper: joins and leaves a channel, shows the local camera and up to three remote players.</summary>
public sealed class TestHelloVideo(GameEngine engine)
{
    public const int LogLevelDebug = 1;
    public const int MaxRemoteTiles = 3;
    /// <summary>
    /// The height also enters TilePosition: the lower tile's y is the smaller of 864.734 and 960 -
    /// 200 - 150 = 610, so it stands at 610.
    /// </summary>
    public static readonly Vector2 TileSize = new(300, 400);

    public ICallService? mRtcEngine;
    public Label? MessageText;
    public int countPlayers;
    public ScreenObject? goa;
    public TestHome? gameController;
    public string token = "";
    public int LastError;
    private bool _callbacks;

    /// <summary>
    /// Without a registered factory the error is reported and mRtcEngine stays null, so a join that
    /// follows returns without a second message.
    /// </summary>
    public void loadEngine(string appId)
    {
        if (mRtcEngine is not null)
        {
            engine.Log.Write("call: the engine is already loaded");
            return;
        }
        var factory = engine.Services.TryGet<ICallServiceFactory>();
        if (factory is null)
        {
            HandleError(CallErrorCodes.ConnectionFailed, "The call service is not available: sign in to play online first.");
            return;
        }
        mRtcEngine = factory.CreateEngine(appId);
        mRtcEngine.SetLogLevel(LogLevelDebug);
    }

    public void join(string channel)
    {
        if (mRtcEngine is not { } rtc) return;
        if (!_callbacks)
        {
            // Once per engine: a second join must not show each user twice.
            _callbacks = true;
            rtc.JoinChannelSuccess += onJoinChannelSuccess;
            rtc.UserJoined += onUserJoined;
            rtc.UserOffline += onUserOffline;
            rtc.Warning += (code, msg) => engine.Log.Write($"call: warning {code}: {msg}");
            rtc.Error += HandleError;
        }
        // Must be set before JoinChannel, since onUserJoined hangs its tiles under goa and takes
        // the seat layout from gameController.
        goa = engine.FindByName(CallPanelNames.Panel);
        gameController = goa?.GetComponent<TestHome>();
        if (gameController is null)
        {
            engine.Log.Write($"call: no {CallPanelNames.Panel} with a TestHome");
            return;
        }
        // The panel's AudioCall flag is read at each join, so a choice made beforehand decides
        // whether the channel is entered with video.
        if (!gameController.AudioCall)
        {
            rtc.EnableVideo();
            rtc.EnableVideoObserver();
        }
        else rtc.DisableVideo();
        var code = rtc.JoinChannel(token, channel, "", 0);
        // An empty message makes HandleError build one from the service's description of the code;
        // only a blank channel gets its own hint.
        if (code != 0) HandleError(code, string.IsNullOrEmpty(channel) ? "Enter the call code first." : "");
    }

    public void leave()
    {
        if (mRtcEngine is null) return;
        mRtcEngine.LeaveChannel();
        mRtcEngine.DisableVideoObserver();
    }

    public void unloadEngine()
    {
        mRtcEngine?.Destroy();
        mRtcEngine = null;
    }

    public void EnableVideoCall()
    {
        if (mRtcEngine is null) return;
        mRtcEngine.EnableVideo();
        mRtcEngine.EnableVideoObserver();
    }

    /// <summary>
    /// True turns the video off: the panel passes its application-pause flag straight through.
    /// </summary>
    public void EnableVideo(bool pauseVideo)
    {
        if (mRtcEngine is null) return;
        if (pauseVideo) mRtcEngine.DisableVideo();
        else mRtcEngine.EnableVideo();
    }

    public void onSceneHelloVideoLoaded()
    {
        var home = gameController ?? engine.FindByName(CallPanelNames.Panel)?.GetComponent<TestHome>();
        if (home?.PlayerV1 is { } preview && mRtcEngine is not null)
        {
            preview.SetActive(true);
            // Surface 0 feeds the local preview, while remote tiles ask for the surface of their
            // own uid.
            preview.GetComponent<CallVideoView>()?.Bind(mRtcEngine.CreateVideoSurface(0));
        }
        MessageText = engine.FindByName(CallPanelNames.MessageText)?.GetComponent<Label>();
    }

    public void onJoinChannelSuccess(string channelName, uint uid, int elapsed) =>
        engine.Log.Write($"call: joined {channelName} as {uid} after {elapsed} ms");

    public void onUserJoined(uint uid, int elapsed)
    {
        var name = uid.ToString(CultureInfo.InvariantCulture);
        var tiles = goa?.FindDescendant(CallPanelNames.RemoteTiles) ?? goa;
        // The tile's name is the uid in invariant digits, so a user who already has a tile is
        // ignored before being counted, and onUserOffline can find the tile by that name.
        if (tiles is null || mRtcEngine is null || goa!.FindDescendant(name) is not null) return;
        countPlayers++;
        // A fourth counted user gets no tile, as countPlayers is then 4; onUserOffline finds
        // nothing to destroy for such a user.
        if (countPlayers > MaxRemoteTiles) return;
        var tile = CallPanelBuilder.Tile(tiles, name, TilePosition(countPlayers, gameController?.TwoPlayers ?? false), TileSize);
        tile.GetComponent<CallVideoView>()!.Bind(mRtcEngine.CreateVideoSurface(uid));
    }

    public void onUserOffline(uint uid, int reason) =>
        goa?.FindDescendant(uid.ToString(CultureInfo.InvariantCulture))?.Destroy();

    /// <summary>
    /// Where the n-th remote tile stands: first the opponent's corner, then the other top corner,
    /// then the lower right. (Upward is negative y on our canvas; the lowest tile is kept on screen.)
    /// </summary>
    public static Vector2 TilePosition(int count, bool twoPlayers) => (count, twoPlayers) switch
    {
        (1, false) => new(-311.6716f, -706),
        (1, true) => new(311.6716f, -706),
        (2, false) => new(311.6716f, -706),
        (2, true) => new(-311.6716f, -706),
        _ => new(311.6716f, Math.Min(864.734f, 960 - TileSize.Y / 2 - 150)),
    };

    public void HandleError(int error, string msg)
    {
        // Only an immediate repeat is dropped: codes 5, 5, 7, 5 give three lines. Code 0 is
        // ignored while LastError still has its starting value.
        if (error == LastError) return;
        if (string.IsNullOrEmpty(msg))
            msg = string.Format(CultureInfo.InvariantCulture, "Error code:{0} msg:{1}", error, mRtcEngine?.GetErrorDescription(error) ?? "");
        if (error == CallErrorCodes.InvalidAppId)
            msg += "\nPlease make sure your AppId is valid and it does not require a certificate for this demo.";
        engine.Log.Write("call: " + msg);
        MessageText ??= engine.FindByName(CallPanelNames.MessageText)?.GetComponent<Label>();
        // New text goes below the earlier lines; without a label the message reaches the log only.
        if (MessageText is not null) MessageText.Text = MessageText.Text.Length == 0 ? msg : MessageText.Text + "\n" + msg;
        LastError = error;
    }
}
