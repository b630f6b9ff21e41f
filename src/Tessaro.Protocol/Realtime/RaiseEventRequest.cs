namespace Tessaro.Protocol.Realtime;

/// <summary>An event for every other member of the sender's room. Code is one byte (0-255).</summary>
public sealed record RaiseEventRequest(int Code, RoomEventKind Kind, int IntValue, string? Text);
