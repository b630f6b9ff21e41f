namespace Tessaro.Engine.Raylib;

/// <summary>How a window session went: frames drawn, time and processor use, and the final screenshot.</summary>
public sealed record HostRunResult(int Frames, double WallSeconds, double CpuSeconds, string? ScreenshotPath, bool ScreenshotSaved)
{
    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;

    /// <summary>Processor time over wall time: 1.0 is one core kept fully busy.</summary>
    public double CoreLoad => WallSeconds > 0 ? CpuSeconds / WallSeconds : 0;
}
