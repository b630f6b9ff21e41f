/*
 * Names the chat hub's callable methods once for client and server; constants are compiled into
 * their users, so a renamed method needs both sides rebuilt.
 */
namespace Tessaro.Protocol.Realtime;

/// <summary>Methods a client invokes on the chat hub.</summary>
public static class ChatHubMethods
{
    public const string Subscribe = "Subscribe";
    public const string Unsubscribe = "Unsubscribe";
    public const string Publish = "Publish";
    public const string SendPrivateMessage = "SendPrivateMessage";
    public const string SetOnlineStatus = "SetOnlineStatus";
    public const string AddFriends = "AddFriends";
    public const string RemoveFriends = "RemoveFriends";
}
