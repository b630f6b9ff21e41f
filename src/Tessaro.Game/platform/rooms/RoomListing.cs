namespace Tessaro.Game.Platform.Rooms;

/// <summary>A room as the lobby lists it: only its lobby-listed properties are known.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object> Properties);
