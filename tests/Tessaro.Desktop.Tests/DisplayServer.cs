using System.Diagnostics;

namespace Tessaro.Desktop.Tests;

/// <summary>
/// A display for window tests: the session's own ($DISPLAY) or a virtual one (Xvfb) started here and
/// stopped at the end. Where neither is possible the window tests skip with the reason, except on CI.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayServer()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            Problem = "no display: DISPLAY is not set and Xvfb is not installed (Debian: apt-get install xvfb)";
            return;
        }
        (_xvfb, Display, Problem) = StartXvfb(xvfb);
    }

    /// <summary>The X display to open windows on (":99"), or null with <see cref="Problem"/> saying why.</summary>
    public string? Display { get; }
    public string? Problem { get; }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why window tests cannot run here without even trying, or null.</summary>
    public static string? SkipReason()
    {
        if (OnCi) return null;
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux with X11 or Xvfb";
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindXvfb() is null ? "no display: DISPLAY is not set and Xvfb is not installed (Debian: apt-get install xvfb)" : null;
    }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static (Process?, string?, string?) StartXvfb(string path)
    {
        // -displayfd 1: Xvfb picks a free display number and prints it once it is ready.
        var psi = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is null) return (null, null, "Xvfb could not be started");
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            return (null, null, "Xvfb started but did not report a display");
        }
        return (p, ":" + number, null);
    }

    public void Dispose() => Stop(_xvfb);

    internal static void Stop(Process? xvfb)
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}
