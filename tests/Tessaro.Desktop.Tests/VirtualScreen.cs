using System.Diagnostics;

namespace Tessaro.Desktop.Tests;

/// <summary>
/// An Xvfb screen of our own, whatever $DISPLAY says: no window manager, a known size, so a window
/// opens where raylib puts it (centred) and synthetic input lands where the test aims.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    public const int Width = 1280;
    public const int Height = 1024;
    private readonly Process? _xvfb;

    public VirtualScreen()
    {
        var path = DisplayServer.FindXvfb();
        if (path is null)
        {
            Problem = "Xvfb is not installed (Debian: apt-get install xvfb)";
            return;
        }
        (_xvfb, Display, Problem) = DisplayServer.StartXvfb(path);
    }

    public string? Display { get; }
    public string? Problem { get; }

    /// <summary>Why the input tests cannot run here, or null (never skipped on CI).</summary>
    public static string? SkipReason()
    {
        if (DisplayServer.OnCi) return null;
        if (!OperatingSystem.IsLinux()) return "input tests run on Linux with Xvfb";
        return DisplayServer.FindXvfb() is null ? "Xvfb is not installed (Debian: apt-get install xvfb)" : null;
    }

    public void Dispose() => DisplayServer.Stop(_xvfb);
}
