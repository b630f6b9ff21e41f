using System.Runtime.InteropServices;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse buttons, in order, as the window system delivered them.
/// Raylib only keeps each button's state once per frame, so a tap whose press and release arrive
/// between two frames (an instant click, a touchpad tap) would be lost; this listens to GLFW's own
/// button callback inside the raylib library, ahead of raylib, which still gets every event.
/// Where that cannot be done the host falls back to raylib's per-frame states.
/// </summary>
public sealed unsafe class MouseButtonEvents : IDisposable
{
    private const int Press = 1;
    // Where GLFW's getter sits in this process: a fact of the loaded library, the same for every window,
    // needed by the callback to find its window's listener.
    private static nint s_getUserPointer;
    private readonly Queue<(int Button, bool Down)> _events = new();
    private readonly nint _window;
    private readonly delegate* unmanaged<nint, nint, nint> _setCallback;
    private readonly delegate* unmanaged<nint, nint, void> _setUserPointer;
    private readonly nint _previous;
    private GCHandle _self;

    private MouseButtonEvents(nint window, delegate* unmanaged<nint, nint, nint> setCallback, delegate* unmanaged<nint, nint, void> setUserPointer)
    {
        _window = window;
        _setCallback = setCallback;
        _setUserPointer = setUserPointer;
        _self = GCHandle.Alloc(this);
        setUserPointer(window, GCHandle.ToIntPtr(_self));
        _previous = setCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
    }

    /// <summary>Starts listening on the open raylib window; null (with the reason) where that is not possible.</summary>
    public static MouseButtonEvents? Listen(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) { problem = "only on Linux"; return null; }
        try
        {
            var path = LoadedRaylib();
            if (path is null) { problem = "raylib library not found among the loaded ones"; return null; }
            string[] names = ["GetWindowHandle", "InitWindow", "glfwSetMouseButtonCallback", "glfwSetWindowUserPointer", "glfwGetWindowUserPointer"];
            var symbols = ElfSymbols.Find(path, names);
            if (names.Any(n => !symbols.ContainsKey(n))) { problem = "raylib library without the symbols needed"; return null; }
            if (!NativeLibrary.TryLoad(path, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var getWindow)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            {
                problem = "raylib library could not be opened";
                return null;
            }
            var load = getWindow - (nint)symbols["GetWindowHandle"];
            // Both exported functions must agree on where the library sits, or the file is not the loaded one.
            if (initWindow - (nint)symbols["InitWindow"] != load) { problem = "raylib library on disk differs from the loaded one"; return null; }
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) { problem = "no window"; return null; }
            var getUserPointer = (delegate* unmanaged<nint, nint>)(load + (nint)symbols["glfwGetWindowUserPointer"]);
            if (getUserPointer(window) != 0) { problem = "the window's user pointer is taken"; return null; }
            Volatile.Write(ref s_getUserPointer, (nint)getUserPointer);
            return new MouseButtonEvents(window,
                (delegate* unmanaged<nint, nint, nint>)(load + (nint)symbols["glfwSetMouseButtonCallback"]),
                (delegate* unmanaged<nint, nint, void>)(load + (nint)symbols["glfwSetWindowUserPointer"]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The next button event since the last call, oldest first.</summary>
    public bool TryTake(out int button, out bool down)
    {
        if (_events.TryDequeue(out var e))
        {
            (button, down) = e;
            return true;
        }
        (button, down) = (0, false);
        return false;
    }

    private static string? LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0) continue;
            var path = line[at..];
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }

    // GLFW calls this on the main thread, inside the event poll of the frame loop.
    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var owner = OwnerOf(window);
        if (owner is null) return;
        if (owner._previous != 0) ((delegate* unmanaged<nint, int, int, int, void>)owner._previous)(window, button, action, mods);
        owner._events.Enqueue((button, action == Press));
    }

    private static MouseButtonEvents? OwnerOf(nint window)
    {
        var get = (delegate* unmanaged<nint, nint>)Volatile.Read(ref s_getUserPointer);
        if (get is null) return null;
        var handle = get(window);
        return handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as MouseButtonEvents;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _setCallback(_window, _previous);
        _setUserPointer(_window, 0);
        _self.Free();
    }
}
