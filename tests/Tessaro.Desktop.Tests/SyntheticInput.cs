using System.Runtime.InteropServices;

namespace Tessaro.Desktop.Tests;

/// <summary>Mouse and keyboard events sent to an X display through the XTEST extension, as if a player used them.</summary>
public sealed partial class SyntheticInput : IDisposable
{
    private IntPtr _display;

    public SyntheticInput(string display)
    {
        // A busy X server turns away the odd connection; try again shortly.
        for (var i = 0; i < 10 && _display == IntPtr.Zero; i++)
        {
            if (i > 0) Thread.Sleep(50 * i);
            _display = XOpenDisplay(display);
        }
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
    }

    public async Task Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, 0, x, y, 0);
        XFlush(_display);
        await Task.Delay(80);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XFlush(_display);
        // Held across a few frames even on a slow machine, as a finger would.
        await Task.Delay(200);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
        await Task.Delay(250);
    }

    /// <summary>A press and release sent together, as an instant click or a touchpad tap: both land within one frame.</summary>
    public async Task Tap(int x, int y)
    {
        XTestFakeMotionEvent(_display, 0, x, y, 0);
        XFlush(_display);
        await Task.Delay(80);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
        await Task.Delay(250);
    }

    /// <summary>Types each key with its press and release sent together.</summary>
    public async Task TypeQuickly(string text)
    {
        foreach (var ch in text)
        {
            var code = XKeysymToKeycode(_display, XStringToKeysym(ch.ToString()));
            if (code == 0) throw new ArgumentException($"no key for '{ch}'");
            XTestFakeKeyEvent(_display, code, 1, 0);
            XTestFakeKeyEvent(_display, code, 0, 0);
            XFlush(_display);
            await Task.Delay(60);
        }
    }

    /// <summary>Types lower-case letters and digits key by key.</summary>
    public async Task Type(string text)
    {
        foreach (var ch in text)
        {
            var code = XKeysymToKeycode(_display, XStringToKeysym(ch.ToString()));
            if (code == 0) throw new ArgumentException($"no key for '{ch}'");
            XTestFakeKeyEvent(_display, code, 1, 0);
            XFlush(_display);
            await Task.Delay(60);
            XTestFakeKeyEvent(_display, code, 0, 0);
            XFlush(_display);
            await Task.Delay(60);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
