namespace Tessaro.Protocol.Realtime;

/// <summary>The engine's audio and video switches.</summary>
public sealed record CallMediaRequest(bool AudioEnabled, bool VideoEnabled);
