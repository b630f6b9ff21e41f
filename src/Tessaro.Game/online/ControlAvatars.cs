using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Online;

/// <summary>
/// The lobby screen: the local player, one place per opponent slot filling as players or bots
/// arrive, the room code of a private room with its share button, the private creator's start
/// button, the cancel button, and how long the wait is. It shows what <see cref="Matchmaker"/>
/// decides; the counting and the timers are there.
/// </summary>
public sealed class ControlAvatars : GameBehaviour, ILobbyScreen
{
    public const string FetchingText = "Fetching...";

    public SoundClip? playerJoin, playerLeft;
    public ScreenObject? FailedToJoinRoomWindow;
    public Label? FailedToJoinRoomText;
    public ScreenObject? CancelButton;
    public Button? startButtonPrivate;
    public ScreenObject? RoomIDObject;
    public Label? RoomIDText;
    /// <summary>Shares the room code as the call code: the match's call meets in the channel named by the room.</summary>
    public Call.ShareCode? videoCodeShare;
    /// <summary>Per slot: the whole place (waiting indicator, avatar, invite button).</summary>
    public ScreenObject?[] Places = [];
    public ScreenObject?[] OppoProgressBar = [];
    public ScreenObject?[] OppoAvatar = [];
    public Picture?[] OppoAvatarImage = [];
    public Label?[] OppoName = [];
    public ScreenObject?[] InviteToJoinButtons = [];
    public ScreenObject? matchPlayersCanvas;
    public ScreenObject? cancelGameButton;
    public ScreenObject? longTimeMessage;
    public ScreenObject? backButton;
    public Label? TitleText;
    public Label? StatusText;
    public Picture? MyAvatar;
    public Label? MyName;

    /// <summary>Seconds of waiting after which the long-wait message shows.</summary>
    public float LongWaitSeconds = 30f;

    private float _shownAt;
    private bool _filled;

    private Matchmaker Matchmaking => Matchmaker.Of(Engine);

    public bool PrivateCreator => GameManager.type == MyGameType.Private && !GameManager.JoinedByID;

    protected override void Awake() => GameManager.controlAvatars = this;

    protected override void OnDestroy()
    {
        if (GameManager.controlAvatars == this) GameManager.controlAvatars = null;
    }

    /// <summary>Prepares the screen for a new request and shows it.</summary>
    public void reset()
    {
        var gm = GameManager;
        var creator = PrivateCreator;
        if (startButtonPrivate is not null)
        {
            startButtonPrivate.Interactable = false;
            startButtonPrivate.Object.SetActive(creator);
        }
        if (RoomService is { } rooms)
            rooms.BackgroundTimeout = creator ? StaticStrings.roomDisconnectTimeoutLong : StaticStrings.roomDisconnectTimeout;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;
        RoomIDObject?.SetActive(creator);
        if (RoomIDText is not null) RoomIDText.Text = FetchingText;
        CancelButton?.SetActive(false);
        cancelGameButton?.SetActive(gm.type != MyGameType.Private);
        backButton?.SetActive(true);
        FailedToJoinRoomWindow?.SetActive(false);
        longTimeMessage?.SetActive(false);
        var places = gm.requiredPlayers - 1;
        for (var i = 0; i < 3; i++)
        {
            var used = i < places || gm.type == MyGameType.Private;
            SetActive(OppoAvatar, i, false);
            SetActive(InviteToJoinButtons, i, creator && used);
            SetActive(OppoProgressBar, i, used && !creator);
            if (At(OppoName, i) is { } name) name.Text = "";
            SetActive(Places, i, used);
        }
        if (MyAvatar is not null)
            MyAvatar.Sprite = gm.avatarMy ?? StaticGameVariablesController.Find(Engine)?.Avatar(
                int.TryParse(gm.myPlayerData.GetAvatarIndex(), NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : 0);
        // A lone opponent place sits in the middle.
        var single = gm.type != MyGameType.Private && places == 1;
        for (var i = 0; i < Places.Length; i++)
            if (Places[i] is { } p) p.Position = p.Position with { X = single ? 0 : -330 + 330 * i };
        if (MyName is not null) MyName.Text = gm.nameMy;
        if (TitleText is not null)
            TitleText.Text = gm.type == MyGameType.Private ? (creator ? "Your private room" : "Private room") : "Finding players";
        _filled = false;
        _shownAt = Engine.Time.Time;
        matchPlayersCanvas?.SetActive(true);
        Refresh();
    }

    /// <summary>A room was joined: a private room's guests may leave by the cancel button.</summary>
    public void setCancelButton()
    {
        if (GameManager.type == MyGameType.Private) CancelButton?.SetActive(true);
        Refresh();
    }

    public void updateRoomID(string id)
    {
        GameManager.privateRoomID = id;
        if (RoomIDText is not null) RoomIDText.Text = id;
    }

    public void PlayerJoined(int slot, string id)
    {
        var gm = GameManager;
        if (playerJoin is not null) Engine.Sound.Play(playerJoin);
        SetActive(InviteToJoinButtons, slot, false);
        SetActive(OppoProgressBar, slot, false);
        SetActive(OppoAvatar, slot, true);
        if (At(OppoAvatarImage, slot) is { } pic && slot < gm.opponentsAvatars.Count && gm.opponentsAvatars[slot] is { } avatar) pic.Sprite = avatar;
        if (At(OppoName, slot) is { } name) name.Text = slot < gm.opponentsNames.Count ? gm.opponentsNames[slot] ?? "" : "";
        At(OppoAvatar, slot)?.GetComponent<Animator>()?.Play("pop");
        Refresh();
    }

    public void PlayerDisconnected(int slot)
    {
        if (playerLeft is not null) Engine.Sound.Play(playerLeft);
        if (PrivateCreator) SetActive(InviteToJoinButtons, slot, true);
        else SetActive(OppoProgressBar, slot, true);
        SetActive(OppoAvatar, slot, false);
        if (At(OppoName, slot) is { } name) name.Text = "";
        _filled = false;
        Refresh();
    }

    /// <summary>Every seat is taken: the match starts in a moment, nobody may cancel any more.</summary>
    public void SeatsFilled()
    {
        _filled = true;
        cancelGameButton?.SetActive(false);
        CancelButton?.SetActive(false);
        backButton?.SetActive(false);
        if (startButtonPrivate is not null) startButtonPrivate.Interactable = false;
        Refresh();
    }

    public void HideBackButton() => backButton?.SetActive(false);

    public void SetStartInteractable(bool on)
    {
        if (startButtonPrivate is not null) startButtonPrivate.Interactable = on && PrivateCreator && !Matchmaking.Starting;
    }

    public void ShowJoinFailed(string reason)
    {
        if (FailedToJoinRoomText is not null) FailedToJoinRoomText.Text = reason;
        FailedToJoinRoomWindow?.SetActive(true);
    }

    // ----- buttons -----

    public void StartGamePrivate()
    {
        if (startButtonPrivate is not null) startButtonPrivate.Interactable = false;
        Matchmaking.StartGamePrivate();
        if (Matchmaking.Starting) SeatsFilled();
        else SetStartInteractable(true);
    }

    /// <summary>Leaves the room (or the way into one) and closes the lobby.</summary>
    public void CancelWaitingForPlayer()
    {
        Matchmaking.CancelWaitingForPlayer();
        Close();
    }

    /// <summary>
    /// Random matchmaking's cancel: leaves at once, whoever is already there, until the seats are
    /// filled and the start is under way (the button is hidden then).
    /// </summary>
    public void cancelMatching()
    {
        if (_filled || Matchmaking.Starting || GameManager.gameSceneStarted) return;
        cancelGameButton?.SetActive(false);
        CancelWaitingForPlayer();
    }

    /// <summary>The join-failed window's button: back to where the request came from.</summary>
    public void CloseJoinFailed()
    {
        FailedToJoinRoomWindow?.SetActive(false);
        CancelWaitingForPlayer();
    }

    public void ShareCode()
    {
        var code = RoomIDText?.Text ?? "";
        if (!Matchmaker.IsRoomCode(code)) return;
        Engine.Device.SetClipboard(ShareText(code));
        if (StatusText is not null) StatusText.Text = "Code copied: share it with your friends";
    }

    public void ShareVideoCode()
    {
        if (videoCodeShare is null || !Matchmaker.IsRoomCode(RoomIDText?.Text)) return;
        videoCodeShare.ShareVideoCode();
        if (StatusText is not null) StatusText.Text = "Call code copied: share it with your friends";
    }

    /// <summary>The invitation text of a room code.</summary>
    public static string ShareText(string code) =>
        StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.StoreLink;

    public void showLongTimeMessage()
    {
        if (Object.ActiveInHierarchy) longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    private void Close()
    {
        matchPlayersCanvas?.SetActive(false);
        if (RoomService is { } r) r.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
    }

    public bool IsShown => matchPlayersCanvas?.ActiveInHierarchy ?? Object.ActiveInHierarchy;

    protected override void Update()
    {
        if (!IsShown) return;
        // Escape leaves the lobby as its cancel button does, until the start is under way.
        if (Engine.Input.BackPressed && !_filled && !Matchmaking.Starting)
        {
            if (FailedToJoinRoomWindow is { ActiveSelf: true }) CloseJoinFailed();
            else CancelWaitingForPlayer();
            return;
        }
        if (Engine.Time.Time - _shownAt > LongWaitSeconds && !_filled) showLongTimeMessage();
        Refresh();
    }

    // ----- status line -----

    private void Refresh()
    {
        if (StatusText is null) return;
        var gm = GameManager;
        var m = Matchmaking;
        var present = Math.Max(1, gm.currentPlayersCount);
        string text;
        if (FailedToJoinRoomWindow is { ActiveSelf: true }) text = "";
        else if (_filled || m.Starting || gm.gameSceneStarted) text = "Match starting...";
        else if (!(RoomService?.InRoom ?? false)) text = gm.type == MyGameType.Private && !gm.JoinedByID ? "Opening your room..." : "Looking for a table...";
        else if (gm.type == MyGameType.Private)
            text = PrivateCreator
                ? (present < 2 ? "Share the code and wait for your friends" : $"{present} players here: start when you are ready")
                : "Waiting for the host to start";
        else if (m.BotsComing) text = "Bots are taking the free seats...";
        else if (m.BotsDueIn is { } due)
            text = $"{present} of {gm.requiredPlayers} players - bots join in {Math.Ceiling(due).ToString(CultureInfo.InvariantCulture)} s";
        else text = $"{present} of {gm.requiredPlayers} players - waiting {Waited()}";
        if (StatusText.Text != text) StatusText.Text = text;
    }

    private string Waited()
    {
        var s = (int)Math.Max(0, Engine.Time.Time - _shownAt);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static T? At<T>(T?[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;

    private static void SetActive(ScreenObject?[] items, int i, bool on) => At(items, i)?.SetActive(on);
}
