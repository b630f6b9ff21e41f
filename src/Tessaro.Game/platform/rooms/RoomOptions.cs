namespace Tessaro.Game.Platform.Rooms;

public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 4;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;

    /// <summary>Values are int or string.</summary>
    public Dictionary<string, object> CustomProperties { get; set; } = new();

    /// <summary>Which custom properties the lobby lists (and random joins match on).</summary>
    public List<string> LobbyProperties { get; set; } = [];
}
