/*
 * Holds one connection to an X display and injects pointer events through it, so the window under
 * test receives them like real mouse input. The connection is opened in the constructor, used by
 * each click and closed on disposal.
 */
using System.Runtime.InteropServices;

namespace Tessaro.Bench.Window;

/// <summary>Clicks on an X display through XTEST, as a player would (the benchmark's way into a match).</summary>
public sealed partial class Clicker : IDisposable
{
    private IntPtr _display;

    public Clicker(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
    }

    public async Task Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, 0, x, y, 0);
        // Xlib buffers requests; without a flush before each pause, move, press and release could
        // reach the server together and the pauses would separate nothing.
        XFlush(_display);
        await Task.Delay(100);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XFlush(_display);
        await Task.Delay(120);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
        await Task.Delay(200);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        // Clearing the handle makes a second Dispose return early instead of closing the display
        // twice.
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    /// <summary>
    /// The C parameter is an unsigned long, which nuint matches in width on 64-bit Linux.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
