namespace Tessaro.Server.Realtime;

/// <summary>One relayed media frame, stamped with its sender's user id.</summary>
internal sealed record CallMediaFrame(uint Uid, int Kind, uint Sequence, long Timestamp, byte[] Data);
