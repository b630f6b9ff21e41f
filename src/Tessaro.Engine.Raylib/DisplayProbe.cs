using System.Runtime.InteropServices;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Checks, before raylib tries, that an X display with OpenGL can be reached: raylib does not
/// survive a failed start (it crashes the process), so a missing display must be found first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
            return "no display: DISPLAY is not set (on a machine without a desktop, run under Xvfb)";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the display {name} cannot be opened";
            try
            {
                if (!GlxAvailable(display)) return $"the display {name} has no OpenGL (GLX); install Mesa (libglx-mesa0, libgl1-mesa-dri)";
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException e)
        {
            return $"the X11 or OpenGL libraries are missing ({e.Message})";
        }
        return null;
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
