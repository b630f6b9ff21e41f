using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// The desktop window: runs the engine's frame loop, letterboxes the portrait canvas into a resizable
/// window, feeds mouse, keyboard and text input to the engine, and draws the tree every frame.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private const double IdleAfterSeconds = 30;
    private static readonly Raylib_cs.Color Bars = new(12, 10, 22, 255);

    private readonly GameEngine _engine;
    private readonly RaylibHostOptions _options;
    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyboardKey> _pressedKeys = [];
    private MouseButtonEvents? _buttons;
    private RaylibDevice? _device;
    private FontSet? _fonts;
    private RaylibRenderer? _renderer;
    private ISoundPlayer? _sound;
    private Vector2 _lastPointer = new(float.NaN);
    private volatile bool _closeRequested;
    private bool _minimised;
    private bool _windowOpen;
    private double _lastInput;
    private readonly FrameSignature _signature = new();
    private int _drawnSignature;
    private bool _mustDraw = true;
    private bool _focused = true;
    private int _currentFps;

    public RaylibHost(GameEngine engine, RaylibHostOptions? options = null)
    {
        _engine = engine;
        _options = options ?? new RaylibHostOptions();
    }

    /// <summary>Raised with true when the window is minimised and false when it comes back (the game's background time-out).</summary>
    public event Action<bool>? Paused;

    public bool IsPaused => _minimised;

    /// <summary>Raised once, after the first frame is on screen: the moment for work that would have delayed it.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Ends the loop after the current frame; safe from any thread (e.g. a Ctrl+C handler).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window, runs until it is closed (or the frame budget is spent) and closes it.</summary>
    public HostRunResult Run()
    {
        Open();
        var wall = Stopwatch.StartNew();
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var screenshotSaved = false;
        try
        {
            while (!_closeRequested && !Raylib_cs.Raylib.WindowShouldClose())
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = _options.FixedStep ?? (float)Math.Clamp(now - last, 0, 0.1);
                last = now;

                CheckMinimised();
                var box = Letterbox.Fit(_engine.CanvasSize, new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
                if (FeedInput(box)) _lastInput = now;
                if (_options.MaxFrames is null) PaceFrames(now);
                _engine.Frame(dt);
                frames++;

                var lastFrame = _options.MaxFrames is { } max && frames >= max;
                if (_minimised && !lastFrame)
                {
                    // Nothing to show: keep the game's clock and network going at a trickle.
                    Raylib_cs.Raylib.WaitTime(0.1);
                    Raylib_cs.Raylib.PollInputEvents();
                    continue;
                }

                if (!DrawToWindow(box, now, force: lastFrame))
                {
                    // Nothing changed on screen: sleep until the next frame is due without drawing it
                    // (raylib's own wait spins for the last part of it, which a screen at rest need not pay).
                    var due = last + 1.0 / Math.Max(1, _currentFps);
                    var wait = due - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    Raylib_cs.Raylib.PollInputEvents();
                }
                while (_device!.TryTakeScreenshot(out var path)) SaveScreenshot(path, now);
                if (lastFrame)
                {
                    if (_options.FinalScreenshotPath is { } final) screenshotSaved = SaveScreenshot(final, now);
                    break;
                }
            }
        }
        finally
        {
            wall.Stop();
            _engine.Log.Write($"window closed: {frames} frames, {DrawnFrames} drawn");
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        return new HostRunResult(frames, wall.Elapsed.TotalSeconds, cpu, _options.FinalScreenshotPath, screenshotSaved);
    }

    /// <summary>Opens the window and the services that need it; <see cref="Run"/> does this when not done yet.</summary>
    public void Open()
    {
        if (_windowOpen) return;
        using var probe = DisplayProbe.Connect(out var problem)
            ?? throw new WindowUnavailableException($"could not open a window: {problem}");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new WindowUnavailableException("could not open a window: is a display (X11 or Wayland) with OpenGL 3.3 available?");
        _windowOpen = true;
        Raylib_cs.Raylib.SetWindowMinSize(270, 480);
        // Escape is the game's back key, not a way out of the program.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(_options.TargetFps);
        _currentFps = _options.TargetFps;
        // Flipped and rotated objects change the winding of their triangles; draw both sides.
        Rlgl.DisableBackfaceCulling();

        _buttons = MouseButtonEvents.Listen(out var noEvents);
        if (_buttons is null) _engine.Log.Write($"mouse buttons read once a frame ({noEvents})");

        _fonts = FontSet.Load(_options.FontFolder ?? FontSet.DefaultFolder);
        _renderer = new RaylibRenderer(_fonts);
        _device = new RaylibDevice(_engine.Log);
        _engine.TextMeasurer = new RaylibTextMeasurer(_fonts);
        _engine.Device = _device;
        if (_options.Audio)
        {
            _sound = RaylibSoundPlayer.Open(_engine.Log);
            _engine.Sound = _sound;
        }
    }

    private void CheckMinimised()
    {
        // Coming back to the front, the desktop may have lost the window's picture: draw it again.
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused) _mustDraw = true;
        _focused = focused;
        var minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised == _minimised) return;
        _minimised = minimised;
        _mustDraw = true;
        _engine.Log.Write(minimised ? "window minimised" : "window restored");
        Paused?.Invoke(minimised);
    }

    /// <summary>Half the frame rate while nobody has touched the game for a while or the window is in the background.</summary>
    private void PaceFrames(double now)
    {
        var idle = now - _lastInput > IdleAfterSeconds || !Raylib_cs.Raylib.IsWindowFocused();
        var fps = idle ? Math.Max(1, _options.TargetFps / 2) : _options.TargetFps;
        if (fps == _currentFps) return;
        _currentFps = fps;
        Raylib_cs.Raylib.SetTargetFPS(fps);
    }

    /// <summary>Hands this frame's mouse, keys and typed text to the engine; true when there was any.</summary>
    private bool FeedInput(Letterbox box)
    {
        var input = _engine.Input;
        var any = false;
        var pointer = box.ToCanvas(Raylib_cs.Raylib.GetMousePosition());
        if (pointer != _lastPointer)
        {
            any = !float.IsNaN(_lastPointer.X);
            _lastPointer = pointer;
            input.PointerMove(pointer);
        }
        if (_buttons is not null)
        {
            // Event by event, so a press and release within one frame still make a tap.
            while (_buttons.TryTake(out var button, out var down))
            {
                if (button != (int)MouseButton.Left) continue;
                if (down) input.PointerDown(pointer); else input.PointerUp(pointer);
                any = true;
            }
        }
        else
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) { input.PointerDown(pointer); any = true; }
            if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) { input.PointerUp(pointer); any = true; }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) { input.Wheel(pointer, wheel); any = true; }

        var ctrl = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Raylib queues every key press of the frame, so a quick tap of a key counts too.
        _pressedKeys.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            _pressedKeys.Add(key);
            if (KeyMap.Translate(key, ctrl, shift) is { } game)
            {
                input.KeyPress(game);
                any = true;
            }
        }
        foreach (var (key, (game, repeats)) in KeyMap.Keys)
        {
            if (!repeats || _pressedKeys.Contains(key) || !Raylib_cs.Raylib.IsKeyPressedRepeat(key)) continue;
            input.KeyPress(game);
            any = true;
        }

        _typed.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            any = true;
        }
        return any;
    }

    /// <summary>The number of frames actually drawn to the window since it opened.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Draws the frame unless it would look exactly like the one on screen; true when drawn.</summary>
    private bool DrawToWindow(Letterbox box, double now, bool force)
    {
        var size = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        _signature.Begin(size);
        RenderWalker.Walk(_engine, _signature);
        var signature = _signature.End();
        if (!force && !_mustDraw && signature == _drawnSignature) return false;
        _drawnSignature = signature;
        _mustDraw = false;

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Bars);
        _renderer!.BeginFrame(box.Matrix, Raylib_cs.Raylib.GetScreenHeight(), now);
        RenderWalker.Walk(_engine, _renderer);
        _renderer.EndFrame();
        Raylib_cs.Raylib.EndDrawing();
        DrawnFrames++;
        if (DrawnFrames == 1)
        {
            var started = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            _engine.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn, {started:0.000} s after the program started"));
            FirstFrameDrawn?.Invoke();
        }
        return true;
    }

    /// <summary>Draws the canvas off screen at full size (supersampled) and writes it as PNG.</summary>
    private bool SaveScreenshot(string path, double now)
    {
        var k = Math.Clamp(_options.ScreenshotSupersampling, 1, 4);
        var w = (int)_engine.CanvasSize.X;
        var h = (int)_engine.CanvasSize.Y;
        var target = Raylib_cs.Raylib.LoadRenderTexture(w * k, h * k);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(target))
        {
            _engine.Log.Write($"screenshot not saved to {path}: no off-screen buffer");
            return false;
        }
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Bars);
            _renderer!.BeginFrame(Matrix3x2.CreateScale(k), h * k, now);
            RenderWalker.Walk(_engine, _renderer);
            _renderer.EndFrame();
            Raylib_cs.Raylib.EndTextureMode();

            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // GL keeps rows bottom-up; blending also leaves alpha below one, which a picture must not have.
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                if (k > 1) Raylib_cs.Raylib.ImageResize(ref image, w, h);
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib_cs.Raylib.ExportImage(image, path))
                {
                    _engine.Log.Write($"screenshot not saved to {path}");
                    return false;
                }
                _engine.Log.Write($"screenshot saved: {path}");
                return true;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Write($"screenshot not saved to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        (_sound as IDisposable)?.Dispose();
        // The engine may outlive the window (shutdown work); leave it services that need no window.
        if (_engine.Sound == _sound) _engine.Sound = new SilentSoundPlayer();
        if (_engine.Device == _device) _engine.Device = new HeadlessDevice();
        if (_engine.TextMeasurer is RaylibTextMeasurer) _engine.TextMeasurer = new ApproximateTextMeasurer();
        _renderer = null;
        _fonts = null;
        _sound = null;
        _buttons?.Dispose();
        _buttons = null;
        if (_windowOpen)
        {
            Raylib_cs.Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
