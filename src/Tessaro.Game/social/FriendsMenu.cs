/*
 * Shows and edits the player's friends list and starts challenges from it. Open asks OnlineManager
 * for the friends; addBackendFriends then builds hidden entries, and updateName and
 * updateFriendStatus fill them in as answers arrive. Answers can outlive the entries they are for,
 * so callbacks test IsDestroyed, and updateName also matches index and id. Removal goes through a
 * confirmation dialog that holds the pending action in _confirm. A challenge either goes out at
 * once or waits in a routine for a new private room's code.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Social;

/// <summary>
/// The friends list: backend friends with name, avatar and presence, to challenge into a private room or
/// remove; for a player signed in with the social network, the social friends to invite; a filter by name
/// and adding a friend by player id.
/// </summary>
public sealed class FriendsMenu : GameBehaviour, IFriendsScreen
{
    public static readonly Color OnlineColor = new(46, 196, 140);
    public static readonly Color OfflineColor = new(238, 82, 83);

    public ScreenObject? friendsMenu;
    public ScreenObject? list;
    public InputField? filterInputField;
    public Label? statusText;
    public Label? myIdText;
    public ScreenObject? confirmDialog;
    public Label? confirmDialogText;
    public Button? confirmDialogButton;
    public Label? confirmDialogError;
    public InputField? addFriendInput;
    public Label? addFriendResult;

    /// <summary>The menu's lobby, opened by a challenge, and its not-enough-coins dialog.</summary>
    public ControlAvatars? lobby;
    public ScreenObject? notEnoughCoinsDialog;

    /// <summary>Makes an entry under the list: backend (true) or social (false).</summary>
    public Func<ScreenObject, bool, FriendEntryScript>? MakeEntry;

    /// <summary>
    /// updateName addresses entries by their position here, so backend entries must keep the order
    /// of the list they were made from. ClearEntries empties it as it destroys the objects.
    /// </summary>
    public readonly List<FriendEntryScript> friendsObjects = [];
    /// <summary>
    /// The removal awaiting confirmation. Closing the dialog sets it to null, after which Confirm
    /// does nothing.
    /// </summary>
    private Action? _confirm;

    private OnlineManager? Online => Engine.Services.TryGet<OnlineManager>();

    public bool IsShown => friendsMenu?.ActiveSelf == true;

    protected override void Awake() => GameManager.friendsMenu = this;

    protected override void Start() => filterInputField?.AddValueChangedListener(_ => FilterFriends());

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an old menu does not unregister one
        // that has since taken its place.
        if (GameManager.friendsMenu == this) GameManager.friendsMenu = null;
    }

    /// <summary>Names given at entry creation longer than 13 characters show as 12 and "...".</summary>
    public static string Cut(string name) => name.Length > 13 ? name[..12] + "..." : name;

    /// <summary>The menu's friends button: read the list and show it.</summary>
    public void Open()
    {
        // Without an OnlineManager no request is made; ShowError opens the panel itself so that
        // the message can be seen.
        if (Online is { } online) online.GetBackendFriends();
        else ShowError("Sign in to see your friends");
    }

    public void showFriends()
    {
        if (friendsMenu is null) return;
        friendsMenu.SetActive(true);
        friendsMenu.BringToFront();
        if (myIdText is not null) myIdText.Text = "Your player id: " + GameManager.MyPlayerId;
    }

    public void ShowLoading() => SetStatus("Loading your friends…");

    /// <summary>
    /// Social friends count as well as backend ones. With at least one entry the status line is
    /// blanked, which takes away the loading text.
    /// </summary>
    public void FinishLoading() =>
        SetStatus(friendsObjects.Count == 0 ? "No friends yet. Add one by player id, or from a match." : "");

    public void ShowError(string text)
    {
        showFriends();
        SetStatus(text);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.Text = text;
    }

    /// <summary>The backend friends, in the list's order; each stays hidden until its name arrives.</summary>
    public void addBackendFriends(IReadOnlyList<FriendInfo> friends)
    {
        // The previous entries go first, because positions in friendsObjects must match the new
        // list.
        ClearEntries();
        showFriends();
        foreach (var f in friends)
        {
            if (list is null || MakeEntry is null) break;
            var entry = MakeEntry(list, true);
            entry.backendID = f.PlayerId;
            entry.SetName("", cut: true);
            var id = f.PlayerId;
            entry.InviteFriendButton?.AddListener(() => ChallengeFriend(id));
            entry.DeleteFriend?.AddListener(() => RemoveFriend(id, entry));
            // Uses the presence already held in friendsStatuses, so an entry need not wait for the
            // next status change.
            SetPresence(entry, FriendsPresence.StatusIn(GameManager.friendsStatuses, id));
            entry.Object.SetActive(false);
            friendsObjects.Add(entry);
        }
    }

    /// <summary>A backend friend's profile arrived: its name (whole) and avatar. A friend whose profile cannot be read shows its id.</summary>
    public void updateName(int i, string text, string id, IReadOnlyDictionary<string, string>? profile = null)
    {
        // Index and id must both match. If the list was rebuilt while a profile was being read,
        // position 2 may now hold another friend, and the late answer is dropped.
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i] is not { IsDestroyed: false } entry || entry.backendID != id) return;
        // Three cases: a name is shown as given; no name and no profile shows the id; a profile
        // without a name gives an empty name, and the entry stays as it is for now.
        entry.SetName(text.Length > 0 ? text : profile is null ? id : "", cut: false);
        if (entry.ShownName.Length == 0) return;
        // The filter decides here too, so a late name does not bring up an entry that the typed
        // text excludes.
        entry.Object.SetActive(Matches(entry));
        if (profile is not null) ApplyAvatar(entry, profile.GetValueOrDefault(MyPlayerData.AvatarIndexKey), profile.GetValueOrDefault("PlayerAvatarUrl"));
    }

    /// <summary>Presence: 0 offline, 2 online; other values leave the entry as it is.</summary>
    public void updateFriendStatus(int status, string id)
    {
        foreach (var e in friendsObjects)
            if (!e.IsDestroyed && e.backendID is not null && e.backendID == id) SetPresence(e, status);
    }

    private static void SetPresence(FriendEntryScript e, int status)
    {
        if (status == 0)
        {
            if (e.statusIndicatorText is not null) e.statusIndicatorText.Text = "Offline";
            if (e.statusIndicator is not null) e.statusIndicator.Color = OfflineColor;
        }
        else if (status == 2)
        {
            if (e.statusIndicatorText is not null) e.statusIndicatorText.Text = "Online";
            if (e.statusIndicator is not null) e.statusIndicator.Color = OnlineColor;
        }
    }

    /// <summary>A social friend to invite; an entry without a name is not added.</summary>
    public void AddSocialFriend(string? name, string id, string? pictureUrl)
    {
        if (string.IsNullOrWhiteSpace(name) || list is null || MakeEntry is null) return;
        var entry = MakeEntry(list, false);
        entry.socialID = id;
        entry.SetName(name, cut: true);
        entry.InviteFriendButton?.AddListener(() => InviteFriend(id, entry));
        // Shown at once if it passes the filter, since the name is already known here, unlike for
        // a backend friend.
        entry.Object.SetActive(Matches(entry));
        friendsObjects.Add(entry);
        // The default avatar comes before the download starts, so it remains when no picture
        // arrives.
        if (entry.FriendAvatar is { } first) first.Sprite = StaticGameVariablesController.Find(Engine)?.Avatar(0);
        if (pictureUrl is not null && entry.FriendAvatar is { } picture)
            SocialManager.Of(Engine).Pictures?.Download(pictureUrl, s =>
            {
                if (!picture.IsDestroyed && s is not null) picture.Sprite = s;
            });
    }

    private void ApplyAvatar(FriendEntryScript entry, string? index, string? url)
    {
        if (entry.FriendAvatar is not { } picture) return;
        var pictures = StaticGameVariablesController.Find(Engine);
        // The index "sn" selects the picture at the profile's URL; other values are read as a
        // number in the built-in avatars.
        if (index == "sn")
        {
            // the default avatar until (and unless) the picture arrives
            picture.Sprite = pictures?.Avatar(0);
            if (url is not null)
                SocialManager.Of(Engine).Pictures?.Download(url, s =>
                {
                    if (!picture.IsDestroyed && s is not null) picture.Sprite = s;
                });
            return;
        }
        // A missing, signed or non-numeric index becomes 0, and a number with no avatar falls back
        // to avatar 0.
        var n = int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : 0;
        picture.Sprite = pictures?.Avatar(n) ?? pictures?.Avatar(0);
    }

    // ----- challenge, remove, invite -----

    /// <summary>
    /// Invites a friend into the private room: the one the player waits in, or a new one at the current stake
    /// (the lobby opens and the invitation goes once the room has its code).
    /// </summary>
    public void ChallengeFriend(string id)
    {
        if (Online is not { } online) return;
        var gm = GameManager;
        // Closes the screen and destroys its entries, including the one whose button was clicked;
        // from here on only the id is used.
        hideFriends();
        var rooms = Engine.Services.TryGet<Platform.Rooms.IRoomService>();
        // The player's own private room, not one joined by code, can take the invitation at once
        // if its code is ready.
        if (rooms is { InRoom: true } && gm.type == MyGameType.Private && !gm.JoinedByID && Matchmaker.IsRoomCode(gm.privateRoomID))
        {
            SendChallenge(online, id);
            return;
        }
        // In another kind of room, or with the match scene started, no new room may be made, so
        // the challenge ends here.
        if (rooms is { InRoom: true } || gm.gameSceneStarted) return;
        gm.type = MyGameType.Private;
        // A stake that is not in bidValues is replaced by the first entry before the balance is
        // checked against it.
        if (!StaticStrings.bidValues.Contains(gm.payoutCoins)) gm.payoutCoins = StaticStrings.bidValues[0];
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            notEnoughCoinsDialog?.SetActive(true);
            return;
        }
        // The old code has to go before the new room is requested: ChallengeOnceCreated waits for
        // a well-formed code and would otherwise take the previous room's for the new one.
        gm.privateRoomID = null;
        gm.JoinedByID = false;
        lobby?.reset();
        online.CreatePrivateRoom();
        StartRoutine(ChallengeOnceCreated(online, id));
    }

    /// <summary>
    /// Polls every 0.1 s for about 15 s until the player is in a room with a well-formed code.
    /// After that the challenge is dropped with a log line.
    /// </summary>
    private IEnumerator<object?> ChallengeOnceCreated(OnlineManager online, string id)
    {
        var rooms = Engine.Services.TryGet<Platform.Rooms.IRoomService>();
        for (var waited = 0f; waited < 15f; waited += 0.1f)
        {
            if (rooms is { InRoom: true } && Matchmaker.IsRoomCode(GameManager.privateRoomID))
            {
                SendChallenge(online, id);
                yield break;
            }
            yield return Wait.Seconds(0.1f);
        }
        Engine.Log.Write("challenge: no private room to invite into");
    }

    private void SendChallenge(OnlineManager online, string id)
    {
        var gm = GameManager;
        // The message is the stake, a semicolon and the room code, such as "500;12345678".
        // Invariant formatting keeps the number independent of the device's culture.
        var message = gm.payoutCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + gm.privateRoomID;
        if (!online.challengeFriend(id, message)) Engine.Log.Write("challenge: the chat is not connected");
    }

    /// <summary>
    /// Sends nothing yet: it fills the dialog and stores the request for Confirm. Opening it for
    /// another friend replaces the stored one.
    /// </summary>
    public void RemoveFriend(string id, FriendEntryScript entry)
    {
        if (confirmDialog is null) return;
        confirmDialog.SetActive(true);
        confirmDialog.BringToFront();
        if (confirmDialogText is not null) confirmDialogText.Text = "Remove " + entry.ShownName + " from your friends?";
        if (confirmDialogError is not null) confirmDialogError.Text = "";
        _confirm = () => removeFriendRequest(id, entry);
    }

    /// <summary>The confirmation dialog's button.</summary>
    public void Confirm() => _confirm?.Invoke();

    public void CloseConfirm()
    {
        _confirm = null;
        confirmDialog?.SetActive(false);
    }

    public void removeFriendRequest(string id, FriendEntryScript entry)
    {
        if (Online?.Friends is not { } friends) return;
        // Disabled while the request runs, so a second click cannot send it again. Both callbacks
        // enable it, since the dialog serves later removals too.
        if (confirmDialogButton is not null) confirmDialogButton.Interactable = false;
        friends.RemoveFriend(id, () =>
        {
            Engine.Log.Write("Removed friend successfully");
            if (confirmDialogButton is not null) confirmDialogButton.Interactable = true;
            // Hidden but left in friendsObjects, so the positions updateName relies on do not
            // shift.
            if (!entry.IsDestroyed) entry.Object.SetActive(false);
            CloseConfirm();
        }, why =>
        {
            Engine.Log.Write("Error removing friend: " + why);
            if (confirmDialogButton is not null) confirmDialogButton.Interactable = true;
            // On failure the dialog stays open with the reason and _confirm is kept, so the button
            // can try again.
            if (confirmDialogError is not null) confirmDialogError.Text = why;
        });
    }

    /// <summary>A social friend's invite button: the app request, then the reward the server allows once per friend.</summary>
    public void InviteFriend(string socialId, FriendEntryScript entry)
    {
        // Disabled before the request goes out. A null reason means success and leaves it
        // disabled; a failure enables it for another try.
        if (entry.InviteFriendButton is { } button) button.Interactable = false;
        SocialManager.Of(Engine).InviteFriend(socialId, why =>
        {
            if (entry.IsDestroyed) return;
            if (entry.statusIndicatorText is not null) entry.statusIndicatorText.Text = why ?? "Invited";
            if (why is not null && entry.InviteFriendButton is { } b) b.Interactable = true;
        });
    }

    /// <summary>Adds a friend by player id, then reads the list again.</summary>
    public void AddFriendById()
    {
        // Trimmed, so an id pasted with spaces around it works and one of spaces alone counts as
        // empty.
        var id = addFriendInput?.Text.Trim() ?? "";
        if (Online?.Friends is not { } friends) return;
        if (id.Length == 0)
        {
            SetAddResult("Type a player id");
            return;
        }
        friends.AddFriend(id, () =>
        {
            SetAddResult("Friend added");
            // The field is emptied without raising its change event.
            addFriendInput?.SetTextWithoutNotify("");
            Online?.GetBackendFriends();
        }, why => SetAddResult("Not added: " + why));
    }

    private void SetAddResult(string text)
    {
        if (addFriendResult is not null) addFriendResult.Text = text;
    }

    // ----- filter and closing -----

    public void FilterFriends()
    {
        foreach (var e in friendsObjects)
        {
            if (e.IsDestroyed) continue;
            // With no filter text, a nameless entry is left hidden until its name arrives. With
            // text, Matches rejects it.
            if (e.ShownName.Length == 0 && FilterText.Length == 0) continue;
            e.Object.SetActive(Matches(e));
        }
    }

    private string FilterText => filterInputField?.Text.Trim() ?? "";

    /// <summary>
    /// Case is ignored and the text may stand anywhere in the name: "ann" finds "Joanna". An empty
    /// filter accepts each entry that has a name.
    /// </summary>
    private bool Matches(FriendEntryScript e) =>
        e.ShownName.Length > 0 && e.ShownName.Contains(FilterText, StringComparison.OrdinalIgnoreCase);

    public void hideFriends()
    {
        // Set without notifying, so FilterFriends does not run over entries that the next line
        // destroys.
        filterInputField?.SetTextWithoutNotify("");
        ClearEntries();
        CloseConfirm();
        SetAddResult("");
        friendsMenu?.SetActive(false);
    }

    private void ClearEntries()
    {
        foreach (var e in friendsObjects)
            if (!e.IsDestroyed) e.Object.Destroy();
        friendsObjects.Clear();
    }
}
