namespace Tessaro.Protocol.Realtime;

/// <summary>
/// One room as the lobby lists it. Revision grows with every change of the room, so a client keeps
/// the newest when updates cross; Removed means the room is gone from the list (closed, hidden or empty).
/// </summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, RoomPropertyValue> LobbyProperties,
    bool Removed,
    long Revision);
