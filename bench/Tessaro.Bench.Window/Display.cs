/*
 * Gives the benchmark a display name to pass to the programs it starts. A DISPLAY already set in
 * the environment is used and left alone; otherwise Xvfb is started on an unused number and ended
 * on disposal.
 */
using System.Diagnostics;

namespace Tessaro.Bench.Window;

/// <summary>The session's X display, or a virtual one (Xvfb) started here and stopped at the end.</summary>
public sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    private Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }
    public bool Started => _xvfb is not null;

    public static Display Open()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return new Display(own, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no DISPLAY and no Xvfb (Debian: apt-get install xvfb)");
        for (var n = 150; n < 200; n++)
        {
            // A socket or lock file means the number is in use or was left behind by a killed
            // server.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            // The click positions in Program.cs are worked out for this 1280x1024 screen, so the
            // two must change together.
            var p = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, UseShellExecute = false, RedirectStandardError = true })!;
            p.BeginErrorReadLine();
            // Waits up to 5 s (100 * 50 ms) for the socket that clients connect to. If Xvfb exits
            // first, the next number is tried.
            for (var i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (!p.HasExited) return new Display($":{n}", p);
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    public void Dispose()
    {
        if (_xvfb is null || _xvfb.HasExited) return;
        // Asked to end (SIGTERM), Xvfb removes its lock file and socket; killed, it leaves them behind.
        using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _xvfb.Id.ToString() }, UseShellExecute = false })) term?.WaitForExit();
        if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        _xvfb.Dispose();
    }
}
