namespace Tessaro.Protocol.Realtime;

/// <summary>Messages the chat hub sends to its clients.</summary>
public static class ChatClientMethods
{
    public const string Messages = "Messages";
    public const string PrivateMessage = "PrivateMessage";
    public const string StatusUpdate = "StatusUpdate";
}
