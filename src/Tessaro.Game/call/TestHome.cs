using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Call;

/// <summary>
/// The in-match call panel. It sits on an object of its own ("CallPanel"); leaving the call hides
/// it (the match controller lives on "GameController" and must not go with it). The call ends when
/// the panel goes, with the match scene.
/// </summary>
public sealed class TestHome : GameBehaviour
{
    public ScreenObject? Password;
    public ScreenObject? PlayerV1;
    /// <summary>The match has two seats: the opponent's tile goes to its corner. Set by the match controller.</summary>
    public bool TwoPlayers;
    public bool AudioCall;
    public ScreenObject? AudioCallLiveView, AudioCallLiveViewNot;
    public ScreenObject? VideoCallLiveView, VideoCallLiveViewNot;
    public List<string> permissionList = [];
    public string AppID = CallAppId.Default;

    /// <summary>The one call of this client: made at the first join, dropped when the call is left.</summary>
    public TestHelloVideo? app;

    public bool InCall => app?.mRtcEngine?.InChannel == true;

    protected override void Awake()
    {
        permissionList = ["android.permission.RECORD_AUDIO", "android.permission.CAMERA"];
    }

    protected override void Start()
    {
        // Players of one match meet in the call of their room unless they type another code.
        if (RoomService?.CurrentRoom is { } room && Password?.GetComponent<InputField>() is { Text: "" } code) code.Text = room.Name;
    }

    protected override void OnDestroy()
    {
        // The match is over: so is its call.
        if (app is null) return;
        app.leave();
        app.unloadEngine();
        app = null;
    }

    public void EnableAudioCall()
    {
        AudioCall = true;
        AudioCallLiveView?.SetActive(true);
        AudioCallLiveViewNot?.SetActive(false);
        VideoCallLiveView?.SetActive(false);
    }

    public void EnableVideoCall()
    {
        AudioCall = false;
        if (app?.mRtcEngine is null) return;
        app.EnableVideoCall();
        VideoCallLiveView?.SetActive(true);
        VideoCallLiveViewNot?.SetActive(false);
        AudioCallLiveView?.SetActive(false);
    }

    public void EnableButtons()
    {
        VideoCallLiveView?.SetActive(false);
        VideoCallLiveViewNot?.SetActive(true);
        AudioCallLiveViewNot?.SetActive(true);
        AudioCallLiveView?.SetActive(false);
    }

    public void onJoinButtonClicked()
    {
        var channel = Password?.GetComponent<InputField>()?.Text ?? "";
        if (app is null)
        {
            app = new TestHelloVideo(Engine);
            app.loadEngine(AppID);
        }
        app.join(channel);
        app.onSceneHelloVideoLoaded();
    }

    public void onLeaveButtonClicked()
    {
        if (app is not null)
        {
            app.leave();
            app.unloadEngine();
            app = null;
        }
        // The tiles of this call go with it; the panel itself is only hidden.
        if (Object.FindDescendant(CallPanelNames.RemoteTiles) is { } tiles)
            foreach (var tile in tiles.Children.ToArray()) tile.Destroy();
        PlayerV1?.GetComponent<CallVideoView>()?.Bind(null);
        Hide();
    }

    public void OnMuteButtonClicked() => app?.mRtcEngine?.DisableAudio();

    public void OnUnMuteButtonClicked() => app?.mRtcEngine?.EnableAudio();

    public void OnApplicationPause(bool paused) => app?.EnableVideo(paused);

    public void OnApplicationQuit() => app?.mRtcEngine?.Destroy();

    public void Show() => Object.SetActive(true);

    public void Hide() => Object.SetActive(false);

    /// <summary>The open button of the match: shows the panel, or hides it when it is showing.</summary>
    public void Toggle() => Object.SetActive(!Object.ActiveSelf);
}
