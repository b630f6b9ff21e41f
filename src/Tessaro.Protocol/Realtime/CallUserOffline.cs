namespace Tessaro.Protocol.Realtime;

/// <summary>A user left the caller's channel (see <see cref="CallOfflineReasons"/>).</summary>
public sealed record CallUserOffline(uint Uid, int Reason);
