namespace Tessaro.Game.Platform.Rooms;

/// <summary>An event raised by another member: code, content (null, int or string) and the sender's actor number.</summary>
public sealed record RoomEvent(byte Code, object? Content, int SenderActor);
