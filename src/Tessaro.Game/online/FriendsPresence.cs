using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Chat;

namespace Tessaro.Game.Online;

/// <summary>
/// The session's chat connection: publishes the player as online, follows the friends' presence and receives
/// private-room invitations. It connects as the player id with the room token; the chat client reconnects by
/// itself after growing delays with a fresh token, and the friends followed are followed again each time.
/// </summary>
public sealed class FriendsPresence : IChatListener
{
    public const string InvitationsChannel = "invitationsChannel";
    public const string AppVersion = "1.4";
    public const int Online = 2;

    private readonly GameEngine _engine;
    private readonly GameManager _gm;

    public FriendsPresence(GameEngine engine, IChatService chat)
    {
        _engine = engine;
        _gm = GameManager.Of(engine);
        Chat = chat;
    }

    public IChatService Chat { get; }

    /// <summary>A followed player's status changed (player id, status).</summary>
    public event Action<string, int>? StatusChanged;

    /// <summary>An invitation arrived that passed every check; the dialog was asked to show it.</summary>
    public event Action<string, InvitationMessage>? Invited;

    public bool Connect(string playerId, string token) => Chat.Connect(StaticStrings.ChatServiceAppID, AppVersion, playerId, token);

    /// <summary>The last status seen for a player: 0 when none came.</summary>
    public int StatusOf(string playerId) => StatusIn(_gm.friendsStatuses, playerId);

    /// <summary>The status recorded for a player in a list of (id, status) pairs: 0 when none.</summary>
    public static int StatusIn(IEnumerable<string[]> statuses, string playerId)
    {
        foreach (var pair in statuses)
            if (pair[0] == playerId) return int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;
        return 0;
    }

    /// <summary>Follows exactly these players from now on.</summary>
    public void Follow(IReadOnlyList<string> ids)
    {
        if (_gm.friendsIDForStatus.Count > 0) Chat.RemoveFriends([.. _gm.friendsIDForStatus]);
        _gm.friendsIDForStatus = [.. ids.Distinct().Take(1000)];
        if (_gm.friendsIDForStatus.Count > 0) Chat.AddFriends([.. _gm.friendsIDForStatus]);
    }

    /// <summary>Sends an invitation to a friend; false when the chat is not up.</summary>
    public bool Invite(string friendId, string message) => Chat.SendPrivateMessage(friendId, InvitationMessage.Format(_gm.nameMy, message));

    public void OnConnected() => Chat.Subscribe([InvitationsChannel]);

    public void OnSubscribed(string[] channels, bool[] results)
    {
        Chat.SetOnlineStatus(Online);
        // a new connection follows nobody: the server forgot who this one followed
        if (_gm.friendsIDForStatus.Count > 0) Chat.AddFriends([.. _gm.friendsIDForStatus]);
    }

    public void OnDisconnected() => _engine.Log.Write("presence: chat disconnected");

    public void OnStatusUpdate(string user, int status)
    {
        var text = status.ToString(CultureInfo.InvariantCulture);
        var pair = _gm.friendsStatuses.FirstOrDefault(p => p[0] == user);
        if (pair is not null) pair[1] = text;
        else _gm.friendsStatuses.Add([user, text]);
        StatusChanged?.Invoke(user, status);
        _gm.friendsMenu?.updateFriendStatus(status, user);
    }

    public void OnPrivateMessage(string sender, string message, string target)
    {
        // the copy of one we sent, or a message that is no invitation
        if (sender == Chat.UserId || sender == _gm.MyPlayerId || !message.Contains(InvitationMessage.Tag, StringComparison.Ordinal)) return;
        if (InvitationMessage.Parse(message) is not { } invitation)
        {
            _engine.Log.Write("presence: a malformed invitation was dropped");
            return;
        }
        if (_gm.invitationDialog is not { } dialog || dialog.IsDestroyed)
        {
            _engine.Log.Write("presence: an invitation arrived with no dialog to show it");
            return;
        }
        if (dialog.showInvitationDialog(0, invitation.SenderName, invitation.Stake.ToString(CultureInfo.InvariantCulture), invitation.RoomCode, 0, sender))
            Invited?.Invoke(sender, invitation);
    }
}
