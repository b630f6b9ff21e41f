namespace Tessaro.Desktop;

/// <summary>What one game client is built from: its folders and the game server it talks to.</summary>
public sealed record ClientSettings(DataFolders Folders, Task<Uri?> ServerAddress)
{
    /// <summary>Echo the debug log to standard error.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Seed of the client's random numbers; null draws one.</summary>
    public int? Seed { get; init; }

    /// <summary>Calls use a generated tone and test card instead of the microphone and camera.</summary>
    public bool FakeMedia { get; init; }
}
