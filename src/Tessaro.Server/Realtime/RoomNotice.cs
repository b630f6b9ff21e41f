namespace Tessaro.Server.Realtime;

/// <summary>A message the rooms hub must send after a state change, once the room's lock is released.</summary>
internal sealed record RoomNotice(IReadOnlyList<string> To, string Method, object Argument);
