namespace Tessaro.Protocol.Realtime;

/// <summary>Open and visible switches of the caller's room; null leaves a flag as it is.</summary>
public sealed record RoomFlagsRequest(bool? IsOpen, bool? IsVisible);
