/*
 * Runs the real program as a child process and judges it by its exit code, its messages and the
 * screenshots it saves. Tests that need a window take their display from the shared fixture
 * through RequireDisplay, and those that compare pictures go through Screenshot, which runs a few
 * frames and loads the file. The others cover ways of ending without a window: help, a wrong flag,
 * no display, and a data folder already in use. Each test gets its own data folder, deleted
 * afterwards.
 */
namespace Tessaro.Desktop.Tests;

/// <summary>The real Tessaro program in a real window (on a virtual screen where there is no desktop).</summary>
public sealed class WindowTests(DisplayServer display) : IClassFixture<DisplayServer>, IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tessaro-window-").FullName;

    /// <summary>
    /// Fails the test with the fixture's reason when there is no display, so callers can pass the
    /// result on as non-null.
    /// </summary>
    private string RequireDisplay()
    {
        Assert.True(display.Display is not null, $"window tests need a display: {display.Problem}");
        return display.Display!;
    }

    private async Task<PngImage> Screenshot(string name, string dataDir)
    {
        var path = Path.Combine(TessaroProcess.ArtifactsFolder("window"), name);
        // Removing the old picture makes the existence check below prove that this run wrote one.
        if (File.Exists(path)) File.Delete(path);
        var run = await TessaroProcess.RunAsync(["--screenshot", path, "--frames", "30", "--data-dir", dataDir], RequireDisplay());
        Assert.True(run.ExitCode == 0, $"Tessaro exited with {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(path), $"no screenshot at {path}: {run.Errors}");
        return PngImage.Load(path);
    }

    [WindowFact]
    public async Task The_first_scene_is_drawn_and_saved_as_a_full_canvas_picture()
    {
        var png = await Screenshot("loginsplash.png", _data);

        Assert.Equal((1080, 1920), (png.Width, png.Height));
        // A gradient, pictures and smooth text: far from a blank or flat picture.
        Assert.True(png.DistinctColours() > 2000, $"only {png.DistinctColours()} colours");
        Assert.True(png.LargestColourShare() < 0.2, $"one colour covers {png.LargestColourShare():P0}");
        // The title "Tessaro" is large white type across the upper middle of the screen.
        Assert.True(WhiteShare(png, 250, 470, 830, 620) > 0.12, "no white title where it belongs");
        // The top and the bottom of the background differ (the gradient).
        var top = png.Pixel(540, 5);
        var bottom = png.Pixel(540, 1915);
        // Red and blue differences are added, so a gradient that shifts from one to the other
        // counts from both sides; a flat background gives 0.
        Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.B - bottom.B) > 60, $"flat background {top} / {bottom}");
    }

    [WindowFact]
    public async Task A_stored_sign_in_kind_shows_the_splash_screen_instead_of_the_login_form()
    {
        // This run uses the test's fresh folder, which holds no preferences yet, so the login form
        // is what appears.
        var login = await Screenshot("login-form.png", _data);
        // A folder of its own keeps the stored preference apart from the login run; lying inside
        // the data folder, it is deleted along with it.
        var splashData = Directory.CreateDirectory(Path.Combine(_data, "returning")).FullName;
        File.WriteAllText(Path.Combine(splashData, "preferences.json"), """{"Ints":{},"Strings":{"LoggedType":"Guest"}}""");
        var splash = await Screenshot("loginsplash-returning.png", splashData);

        // The login form's white name field sits where the splash shows only background.
        Assert.True(WhiteShare(login, 150, 775, 930, 845) > 0.8, "no name field on the login form");
        Assert.True(WhiteShare(splash, 150, 775, 930, 845) < 0.5, "the splash shows the login form");
    }

    [WindowFact]
    public async Task The_sign_in_screen_comes_to_rest_and_then_draws_nothing()
    {
        // Twelve seconds of the game's clock (the fixed step of scripted runs); decorations rest after six.
        var run = await TessaroProcess.RunAsync(["--frames", "720", "--data-dir", _data], RequireDisplay());
        Assert.True(run.ExitCode == 0, $"Tessaro exited with {run.ExitCode}: {run.Errors}");
        var closed = System.Text.RegularExpressions.Regex.Match(run.Errors, @"window closed: (\d+) frames, (\d+) drawn");
        Assert.True(closed.Success, run.Errors);
        Assert.Equal(720, int.Parse(closed.Groups[1].Value));
        // The first half animates; the second half shows the same picture, not drawn again.
        Assert.InRange(int.Parse(closed.Groups[2].Value), 2, 450);
    }

    [WindowFact]
    public async Task A_screenshot_that_cannot_be_written_is_an_error_not_a_success()
    {
        // A plain file stands where the screenshot's folder should be, so the path cannot be
        // created whatever rights the user has.
        var blocker = Path.Combine(_data, "a-file");
        File.WriteAllText(blocker, "");
        var run = await TessaroProcess.RunAsync(["--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "2", "--data-dir", _data], RequireDisplay());

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the screenshot could not be saved", run.Errors);
    }

    [Fact]
    public async Task An_unknown_flag_prints_the_usage_and_exits_with_2()
    {
        // No display is passed, so the flag has to be refused before a window is needed.
        var run = await TessaroProcess.RunAsync(["--fly-me-to-the-moon"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option \"--fly-me-to-the-moon\"", run.Errors);
        Assert.Contains("Usage: Tessaro", run.Errors);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4321", "the display :4321 cannot be opened")]
    public async Task Without_a_reachable_display_the_program_says_so_and_exits_with_1(string? unreachable, string reason)
    {
        // Off Linux, or when a socket for display 4321 exists, the case returns early and counts
        // as passed. The null case removes DISPLAY from the child, while the other names a display
        // with no server behind it.
        if (!OperatingSystem.IsLinux() || (unreachable is not null && File.Exists("/tmp/.X11-unix/X4321"))) return;
        var run = await TessaroProcess.RunAsync(["--frames", "3", "--data-dir", _data], unreachable);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.Errors);
        // Nothing was started for a window that cannot open.
        Assert.DoesNotContain("game server", run.Errors + run.Output);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_exits_with_2()
    {
        using (var held = DataFolderLock.TryAcquire(_data))
        {
            Assert.NotNull(held);
            // The lock shuts out a second holder even within the same process, not just another
            // program.
            Assert.Null(DataFolderLock.TryAcquire(_data));
            // There is no display here either. On Linux that alone would end in exit code 1, so
            // the 2 below shows that the lock is checked first.
            var run = await TessaroProcess.RunAsync(["--frames", "3", "--data-dir", _data], null);

            Assert.Equal(2, run.ExitCode);
            Assert.Contains("the game is already running", run.Errors);
            Assert.DoesNotContain("game server", run.Errors + run.Output);
        }
        // Leaving the block above released the lock, so the folder must be free to take again.
        using var again = DataFolderLock.TryAcquire(_data);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task Help_prints_the_usage_and_opens_no_window()
    {
        var run = await TessaroProcess.RunAsync(["--help"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot PATH", run.Output);
        Assert.Contains("--data-dir DIR", run.Output);
    }

    /// <summary>The share of nearly white pixels in a rectangle.</summary>
    private static double WhiteShare(PngImage png, int x0, int y0, int x1, int y1)
    {
        var white = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r > 225 && g > 225 && b > 225) white++;
            }
        // The cast keeps the division from being done in integers, which would give 0 for anything
        // but a fully white rectangle.
        return white / (double)((x1 - x0) * (y1 - y0));
    }

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
