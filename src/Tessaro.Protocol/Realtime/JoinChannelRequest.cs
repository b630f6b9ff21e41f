namespace Tessaro.Protocol.Realtime;

/// <summary>Join a call channel; Uid 0 asks the service for a user id. Audio and video are the engine's current switches.</summary>
public sealed record JoinChannelRequest(string ChannelName, string? Info, uint Uid, bool AudioEnabled, bool VideoEnabled);
