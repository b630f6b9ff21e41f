/*
 * Takes the window program from its arguments to a process exit code. Run does the checks that can
 * refuse a start, in order: flags, folders, folder lock, display. Only then does it start a
 * server, if no address was given, and build the client. RunClient drives the window until it
 * closes, and Run then takes down the client before the server.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop;

/// <summary>The window program: flags, folders, the game server, one client in a window.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitAlreadyRunning = 2;

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Tessaro: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        var folders = DataFolders.ForCurrentUser(options.DataDir);
        try
        {
            // Made before the lock is tried, because TryAcquire turns an IOException into null,
            // which would be reported as a second running copy.
            Directory.CreateDirectory(folders.Config);
            Directory.CreateDirectory(folders.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tessaro: cannot use the data folder: {e.Message}");
            return ExitFailure;
        }

        // Held until Run returns, which is after the finally block below, so a second copy cannot
        // open the server's data while this one is still shutting down.
        using var folderLock = DataFolderLock.TryAcquire(folders.Data);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Tessaro: the game is already running with the data folder {folders.Data}");
            return ExitAlreadyRunning;
        }

        // No window, no game: say so before starting anything else.
        using (var probe = DisplayProbe.Connect(out var problem))
        {
            if (probe is null)
            {
                Console.Error.WriteLine($"Tessaro: could not open a window: {problem}");
                return ExitFailure;
            }
        }

        var startupLog = new Engine.DebugLog(echoToConsole: true);
        // Returns at once; the address arrives later through a task. A given --server becomes a
        // finished task, so the client handles both cases the same way.
        var embedded = options.ServerUrl is null ? EmbeddedServer.StartInBackground(Path.Combine(folders.Data, "server"), startupLog) : null;
        var serverAddress = embedded?.Address ?? Task.FromResult<Uri?>(options.ServerUrl);
        var composition = new ClientComposition(new ClientSettings(folders, serverAddress) { FakeMedia = options.FakeMedia });
        try
        {
            return RunClient(options, composition);
        }
        finally
        {
            // The client goes first: its disposal drains pending profile writes, which need the
            // server still answering.
            composition.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (embedded is not null) embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The using variables are released in reverse order: signal handlers, window host, then
    /// engine, all before Run disposes the composition.
    /// </summary>
    private static int RunClient(DesktopOptions options, ClientComposition composition)
    {
        using var engine = composition.CreateEngine();
        // Also true for --screenshot alone, since the parser then fills in a frame count. At the
        // fixed step, 60 frames are one second of game time.
        var scripted = options.Frames is not null;
        using var host = new RaylibHost(engine, new RaylibHostOptions
        {
            MaxFrames = options.Frames,
            FinalScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
            // Scripted runs step a fixed time per frame so that the same frame count shows the same picture.
            FixedStep = scripted ? 1f / 60f : null,
        });
        // Hooked up before Open and Run so that the first frame's event is not missed.
        host.Paused += paused => composition.OnPaused(engine, paused);
        host.FirstFrameDrawn += composition.WarmUpRest;
        composition.Quit = host.RequestClose;
        // Cancel stops the signal from ending the process on the spot; the host closes instead,
        // Run returns and the normal cleanup takes place.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; host.RequestClose(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; host.RequestClose(); });

        HostRunResult result;
        try
        {
            host.Open();
            composition.Start(engine);
            result = host.Run();
        }
        catch (WindowUnavailableException e)
        {
            // Opening can still fail after the earlier display probe succeeded.
            Console.Error.WriteLine($"Tessaro: {e.Message}");
            return ExitFailure;
        }

        if (scripted)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames: {result.Frames} in {result.WallSeconds:0.00} s ({result.FramesPerSecond:0.0} per second), processor {result.CpuSeconds:0.00} s ({result.CoreLoad * 100:0}% of one core)"));
        }
        // A missing picture makes the exit code a failure, so a calling script notices it.
        if (options.ScreenshotPath is not null && !result.ScreenshotSaved)
        {
            Console.Error.WriteLine($"Tessaro: the screenshot could not be saved to {result.ScreenshotPath}");
            return ExitFailure;
        }
        if (result.ScreenshotSaved) Console.WriteLine($"screenshot: {result.ScreenshotPath}");
        return ExitOk;
    }
}
