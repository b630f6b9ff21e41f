namespace Tessaro.Game.Platform.Chat;

/// <summary>
/// The chat service as the game sees it: one connection per client object, one listener that gets
/// every callback on the main thread. Calls answer false when they cannot be sent (not connected,
/// bad input); refusals of the service are logged.
/// </summary>
public interface IChatService
{
    ChatState State { get; }
    bool CanChat { get; }
    string? UserId { get; }

    /// <summary>Connects as the player (user id) with the room-service token. False when the app id is empty or already connected.</summary>
    bool Connect(string appId, string appVersion, string userId, string token);

    void Disconnect();

    /// <summary>Called once per frame by the game; the network runs by itself, so this only keeps the call sites of the game.</summary>
    void Service();

    bool Subscribe(string[] channels);
    bool Unsubscribe(string[] channels);
    bool PublishMessage(string channelName, string message);
    bool SendPrivateMessage(string target, string message);
    bool SetOnlineStatus(int status);

    /// <summary>Follows these users' presence; each one's current status arrives at once.</summary>
    bool AddFriends(string[] userIds);
    bool RemoveFriends(string[] userIds);
}
