namespace Tessaro.Protocol.Realtime;

/// <summary>The whole state of a room as a member sees it right after creating or joining it.</summary>
public sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, RoomPropertyValue> CustomProperties,
    string[] LobbyProperties,
    RoomPlayerInfo[] Players,
    int MasterActorNumber,
    int LocalActorNumber);
