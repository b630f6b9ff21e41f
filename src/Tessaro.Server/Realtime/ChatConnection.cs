using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>One chat connection: its channels, the friends whose presence it follows, and its rate limit.</summary>
internal sealed class ChatConnection(string connectionId, string userId)
{
    public string ConnectionId { get; } = connectionId;
    public string UserId { get; } = userId;
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
    public RefusalThrottle Refusals { get; } = new();

    /// <summary>The status this connection last set (cluster mode: told again to a presence rebuilt after a failure).</summary>
    public int Status { get; set; } = ChatUserStatus.Online;

    /// <summary>Serialises this connection's cluster calls with its disconnect.</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);
}
