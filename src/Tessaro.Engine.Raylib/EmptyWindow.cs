using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// A raylib window that only clears itself every frame, opened as the game's window is (same size,
/// flags and frame cap): the measuring stick of the window benchmark.
/// </summary>
public static class EmptyWindow
{
    public static void Run(double seconds, RaylibHostOptions? like = null)
    {
        var o = like ?? new RaylibHostOptions();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(o.WindowWidth, o.WindowHeight, "empty");
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new WindowUnavailableException("could not open a window");
        Raylib_cs.Raylib.SetTargetFPS(o.TargetFps);
        var end = Raylib_cs.Raylib.GetTime() + seconds;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && Raylib_cs.Raylib.GetTime() < end)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(12, 10, 22, 255));
                Raylib_cs.Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
