namespace Tessaro.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public bool Help { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public Uri? ServerUrl { get; init; }

    /// <summary>Calls hear a generated tone and see a moving test card instead of the microphone and camera.</summary>
    public bool FakeMedia { get; init; }
}
