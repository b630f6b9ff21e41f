using System.Runtime.InteropServices;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Checks, before raylib tries, that an X display with OpenGL can be reached: raylib does not survive
/// a failed start (it crashes the process), so a missing display must be found first.
/// The probe's own connection stays open until the window is up: an X connection closed just
/// before the next one opens can make that next one fail on a busy server (seen with Xvfb).
/// </summary>
public sealed partial class DisplayProbe : IDisposable
{
    private const int Attempts = 10;
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>Connects to the display; <paramref name="problem"/> says why not when the result is null.</summary>
    public static DisplayProbe? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "no display: DISPLAY is not set (on a machine without a desktop, run under Xvfb)";
            return null;
        }
        try
        {
            var display = IntPtr.Zero;
            for (var i = 0; i < Attempts && display == IntPtr.Zero; i++)
            {
                // A busy server refuses the odd connection; a moment later it takes it.
                if (i > 0) Thread.Sleep(50 * i);
                display = XOpenDisplay(null);
            }
            if (display == IntPtr.Zero)
            {
                problem = $"the display {name} cannot be opened";
                return null;
            }
            if (!GlxAvailable(display))
            {
                XCloseDisplay(display);
                problem = $"the display {name} has no OpenGL (GLX); install Mesa (libglx-mesa0, libgl1-mesa-dri)";
                return null;
            }
            return new DisplayProbe(display);
        }
        catch (DllNotFoundException e)
        {
            problem = $"the X11 or OpenGL libraries are missing ({e.Message})";
            return null;
        }
    }

    private static bool GlxAvailable(IntPtr display)
    {
        try
        {
            return glXQueryExtension(display, out _, out _) != 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
