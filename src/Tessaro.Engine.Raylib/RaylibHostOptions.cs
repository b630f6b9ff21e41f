namespace Tessaro.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Tessaro";
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public int TargetFps { get; set; } = 60;

    /// <summary>Stop after this many frames (scripted runs); null runs until the window is closed.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Saved (PNG, the whole canvas) after the last of <see cref="MaxFrames"/>.</summary>
    public string? FinalScreenshotPath { get; set; }

    /// <summary>Each frame advances the game by exactly this much instead of the measured time (reproducible runs).</summary>
    public float? FixedStep { get; set; }

    public bool Audio { get; set; } = true;

    /// <summary>Multisampled edges in the window (screenshots are supersampled either way).</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>Where the bundled fonts are; defaults to the program's assets folder.</summary>
    public string? FontFolder { get; set; }

    /// <summary>Screenshots are drawn at this multiple of the canvas and scaled down, for smooth edges.</summary>
    public int ScreenshotSupersampling { get; set; } = 2;
}
