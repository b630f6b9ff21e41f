namespace Tessaro.Game.Platform.Rooms;

/// <summary>The current room as the client knows it.</summary>
public sealed record RoomInfo(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object> CustomProperties,
    IReadOnlyList<string> LobbyProperties)
{
    public int PlayerCount { get; init; }
}
