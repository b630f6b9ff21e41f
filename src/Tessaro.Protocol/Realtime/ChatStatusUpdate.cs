namespace Tessaro.Protocol.Realtime;

/// <summary>A followed friend's presence (see <see cref="ChatUserStatus"/>).</summary>
public sealed record ChatStatusUpdate(string UserId, int Status);
