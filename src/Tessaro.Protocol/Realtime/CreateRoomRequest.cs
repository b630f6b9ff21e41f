namespace Tessaro.Protocol.Realtime;

/// <summary>
/// A new room. Name null or empty lets the service choose one. LobbyProperties names the custom
/// properties shown in the lobby list and used by random matching.
/// </summary>
public sealed record CreateRoomRequest(
    string? Name,
    int MaxPlayers,
    Dictionary<string, RoomPropertyValue>? CustomProperties,
    string[]? LobbyProperties,
    bool IsOpen = true,
    bool IsVisible = true);
