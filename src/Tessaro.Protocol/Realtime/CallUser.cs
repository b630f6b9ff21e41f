namespace Tessaro.Protocol.Realtime;

/// <summary>A member of a call channel: the user id the service handed out, the player behind it, and its switches.</summary>
public sealed record CallUser(uint Uid, string PlayerId, bool AudioEnabled, bool VideoEnabled);
