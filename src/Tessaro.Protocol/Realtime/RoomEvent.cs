namespace Tessaro.Protocol.Realtime;

/// <summary>An event as delivered: the sender's actor number comes with it.</summary>
public sealed record RoomEvent(int Code, RoomEventKind Kind, int IntValue, string? Text, int SenderActorNumber);
