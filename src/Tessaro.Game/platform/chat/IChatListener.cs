namespace Tessaro.Game.Platform.Chat;

/// <summary>What a chat client reports; every call arrives on the main thread.</summary>
public interface IChatListener
{
    void OnConnected() { }
    void OnDisconnected() { }
    void OnChatStateChange(ChatState state) { }

    /// <summary>Messages on a subscribed channel; senders[i] sent messages[i]. The sender's own messages come back too.</summary>
    void OnGetMessages(string channelName, string[] senders, string[] messages) { }

    /// <summary>A private message to this user, or the copy of one this user sent (sender is then the local user).</summary>
    void OnPrivateMessage(string sender, string message, string target) { }

    void OnSubscribed(string[] channels, bool[] results) { }
    void OnUnsubscribed(string[] channels) { }

    /// <summary>A followed friend's presence (0 offline, 1 invisible, 2 online, 3 away, 4 do not disturb, 5 looking for a group, 6 playing).</summary>
    void OnStatusUpdate(string user, int status) { }
}
