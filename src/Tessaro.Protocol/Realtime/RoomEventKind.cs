namespace Tessaro.Protocol.Realtime;

/// <summary>What a room event carries besides its code.</summary>
public enum RoomEventKind
{
    None = 0,
    Int = 1,
    Text = 2,
}
