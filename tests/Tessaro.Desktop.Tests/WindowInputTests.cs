/*
 * Drives the real program on a virtual screen with synthetic mouse and key events, and judges the
 * result from the screenshot it saves. Both tests share one scenario: wait for the login scene in
 * the log, click the name field, type a name, click the guest button, then let the program run out
 * its frames and exit. They differ only in whether each press is held or released at once. The
 * virtual screen is shared by the class, while the data folder is new for each test.
 */
namespace Tessaro.Desktop.Tests;

/// <summary>Mouse and keyboard through the real window: X events, the letterbox, the engine's input, the widgets.</summary>
public sealed class WindowInputTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    /// <summary>
    /// The test framework builds a new instance per test, so no sign-in stored by one test can skip
    /// the login form in the other.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tessaro-input-").FullName;

    // Raylib centres its window on the screen; the default window shows the canvas at half size.
    private static (int X, int Y) OnScreen(float canvasX, float canvasY) =>
        ((VirtualScreen.Width - WindowWidth) / 2 + (int)(canvasX / 2), (VirtualScreen.Height - WindowHeight) / 2 + (int)(canvasY / 2));

    [InputFact]
    public Task A_typed_name_and_a_click_on_the_guest_button_sign_in_and_open_the_menu() => ClickTypeAndPlayAsGuest(quick: false);

    [InputFact]
    public Task Instant_clicks_and_key_taps_that_fall_within_one_frame_count_too() => ClickTypeAndPlayAsGuest(quick: true);

    private async Task ClickTypeAndPlayAsGuest(bool quick)
    {
        Assert.True(screen.Display is not null, $"no virtual screen: {screen.Problem}");
        var shot = Path.Combine(TessaroProcess.ArtifactsFolder("window"), quick ? "login-tapped.png" : "login-typed.png");
        // A picture left from an earlier run would otherwise pass for this run's result.
        if (File.Exists(shot)) File.Delete(shot);

        using (var app = new RunningTessaro(["--screenshot", shot, "--frames", "240", "--data-dir", _data], screen.Display!))
        {
            Assert.True(await app.WaitForLog("scene loaded: LoginSplash", TimeSpan.FromSeconds(60)), app.Errors);
            await Task.Delay(700);
            using (var input = new SyntheticInput(screen.Display!))
            {
                // Canvas (540, 810) becomes screen (640, 437): 370 + 270 across and 32 + 405 down.
                var field = OnScreen(540, 810);
                var guest = OnScreen(540, 1090);
                if (quick)
                {
                    await input.Tap(field.X, field.Y);
                    await input.TypeQuickly("ana");
                    await input.Tap(guest.X, guest.Y);
                }
                else
                {
                    await input.Click(field.X, field.Y);
                    await input.Type("ana");
                    await input.Click(guest.X, guest.Y);
                }
            }
            // The picture is read only after a clean exit, when the program has finished writing
            // it.
            Assert.Equal(0, await app.WaitForExit(TimeSpan.FromSeconds(90)));
        }

        var png = PngImage.Load(shot);
        // The guest signed in with the typed name: the menu's header shows it in white letters.
        Assert.True(Share(png, 230, 105, 670, 175, (r, g, b) => r > 220 && g > 220 && b > 220) > 0.02, "the menu's header does not show the typed name");
    }

    private static double Share(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        // The right and bottom bounds are exclusive, which matches the area divided by below.
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (match(r, g, b)) n++;
            }
        return n / (double)((x1 - x0) * (y1 - y0));
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
