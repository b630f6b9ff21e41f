namespace Tessaro.Protocol.Realtime;

/// <summary>A member of a room: its actor number (1, 2, ... in order of joining, never reused) and nickname (the player id).</summary>
public sealed record RoomPlayerInfo(int ActorNumber, string NickName);
