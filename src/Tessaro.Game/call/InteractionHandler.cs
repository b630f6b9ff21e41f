using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Call;

/// <summary>
/// Drives the video call panel: the sign-in view with a channel name, the channel view with the
/// local camera, a large background video and a column of remote tiles (tap one to see it large).
/// </summary>
public sealed class InteractionHandler : Component
{
    public const float TileGap = 20;
    public const float PanelSlide = 340;

    public ScreenObject? _loginView, _channelView;
    public ScreenObject? _backgroundVideo;
    public ScreenObject? _channelName;
    public ScreenObject? _selfVideo;
    public ScreenObject? scrollBar;
    /// <summary>The tile template: its size is every tile's size.</summary>
    public ScreenObject? videoTemplate;
    public ScreenObject? RemoteVidPanel;
    public uint _backgroundVideoUid;
    public List<ScreenObject> _userTiles = [];
    public HashSet<uint> _users = [];
    public Label? StatusText;

    /// <summary>The "open" flag of the remote tiles' panel.</summary>
    public bool PanelOpen { get; private set; } = true;

    private CallInterface? _calls;
    private bool _registered;

    public static InteractionHandler? Instance(GameEngine engine) => engine.Services.TryGet<InteractionHandler>();

    private ICallService? Rtc => _calls?.RtcEngine;

    protected override void Awake()
    {
        if (Instance(Engine) is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Object.Destroy();
            return;
        }
        Engine.Services.Set(this);
    }

    protected override void Start()
    {
        _calls = CallInterface.Instance(Engine);
        if (_calls is null) return;
        _calls.OnInitialize += Register;
        // The engine may have been made before this start.
        if (_calls.RtcEngine is not null) Register();
        if (_calls.Problem is { } problem && StatusText is not null) StatusText.Text = problem;
    }

    protected override void OnDestroy()
    {
        if (_calls is not null) _calls.OnInitialize -= Register;
        if (ReferenceEquals(Instance(Engine), this)) Engine.Services.Remove<InteractionHandler>();
    }

    private void Register()
    {
        if (_registered || Rtc is not { } rtc) return;
        _registered = true;
        rtc.UserJoined += (uid, _) => OnUserJoined(uid);
        rtc.UserOffline += (uid, _) => OnUserOffline(uid);
        rtc.JoinChannelSuccess += (_, _, _) => OnJoinChannelSuccess();
        rtc.Error += (code, msg) =>
        {
            if (StatusText is not null) StatusText.Text = msg.Length > 0 ? msg : rtc.GetErrorDescription(code);
        };
    }

    public void onJoinButtonClicked()
    {
        var channel = _channelName?.GetComponent<InputField>()?.Text ?? "";
        if (string.IsNullOrEmpty(channel))
        {
            if (StatusText is not null) StatusText.Text = "Enter a channel name first.";
            return;
        }
        if (StatusText is not null) StatusText.Text = _calls?.Problem ?? "";
        _loginView?.SetActive(false);
        _channelView?.SetActive(true);
        _calls?.JoinChannel(channel);
        if (Rtc is { } rtc)
        {
            _selfVideo?.GetComponent<CallVideoView>()?.Bind(rtc.CreateVideoSurface(0));
            SwapBackgroundVideo(0);
        }
    }

    public void OnMuteButtonClicked() => _calls?.Mute();

    public void OnLeaveButtonClicked()
    {
        _loginView?.SetActive(true);
        _channelView?.SetActive(false);
        _calls?.LeaveChannel();
        // Leaving reports nobody gone: the tiles of this channel go here.
        foreach (var tile in _userTiles) tile.Destroy();
        _userTiles.Clear();
        _users.Clear();
        _backgroundVideoUid = 0;
    }

    public void OpenPanel()
    {
        if (RemoteVidPanel is null) return;
        PanelOpen = !PanelOpen;
        var p = RemoteVidPanel.Position;
        RemoteVidPanel.Position = new Vector2(p.X + (PanelOpen ? PanelSlide : -PanelSlide), p.Y);
    }

    public void OnJoinChannelSuccess()
    {
        Rtc?.EnableVideoObserver();
        // Our pictures are upright already; only the own camera is mirrored, as people expect of it.
        if (_selfVideo?.GetComponent<CallVideoView>()?.Surface is { } self) self.FlipHorizontal = true;
    }

    public void OnUserJoined(uint uid)
    {
        if (Rtc is not { } rtc || scrollBar is null || !_users.Add(uid)) return;
        var size = videoTemplate?.Size ?? new Vector2(280, 210);
        var tile = CallPanelBuilder.Tile(scrollBar, "Tile" + uid, Vector2.Zero, size);
        tile.AddComponent<VideoHandler>().uid = uid;
        _userTiles.Add(tile);
        Place(tile, _userTiles.Count - 1);
        tile.GetComponent<CallVideoView>()!.Bind(rtc.CreateVideoSurface(uid));
    }

    public void OnUserOffline(uint uid)
    {
        var tile = _userTiles.FirstOrDefault(t => t.GetComponent<VideoHandler>()?.uid == uid);
        if (tile is null) return;
        _userTiles.Remove(tile);
        _users.Remove(uid);
        tile.Destroy();
        for (var i = 0; i < _userTiles.Count; i++) Place(_userTiles[i], i);
        if (_backgroundVideoUid == uid) SwapBackgroundVideo(0);
    }

    public void SwapBackgroundVideo(uint uid)
    {
        _backgroundVideo?.GetComponent<CallVideoView>()?.Bind(Rtc?.CreateVideoSurface(uid));
        _backgroundVideoUid = uid;
    }

    /// <summary>Tile k stands a tile height and a gap below tile k - 1, the first at the top.</summary>
    private static void Place(ScreenObject tile, int k)
    {
        var h = tile.Size.Y;
        tile.Place(new Vector2(0.5f, 0f), new Vector2(0, k * (h + TileGap)), tile.Size, new Vector2(0.5f, 0f));
    }
}
