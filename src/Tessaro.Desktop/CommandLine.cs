/*
 * Turns the window program's arguments into a DesktopOptions in one pass from left to right.
 * TryParse gathers each flag into a local variable and builds the options only after the whole
 * line has passed, so a caller never sees half-filled ones. Nothing is opened or created here;
 * paths are kept as typed.
 */
using System.Globalization;

namespace Tessaro.Desktop;

/// <summary>Parses the window program's flags; a bad command line gives an error text, never an exception.</summary>
public static class CommandLine
{
    /// <summary>Frames drawn before the screenshot when only --screenshot is given.</summary>
    public const int DefaultScreenshotFrames = 30;
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// The default of 30 frames is typed into this text, so change it together with
    /// DefaultScreenshotFrames.
    /// </summary>
    public const string Usage =
        """
        Usage: Tessaro [options]

          --screenshot PATH   draw some frames, save the last one as a PNG picture at PATH, then exit
          --frames N          draw N frames, then exit (with --screenshot: the frame that is saved; default 30)
          --data-dir DIR      keep preferences and data in DIR
                              (default: $XDG_CONFIG_HOME/tessaro and $XDG_DATA_HOME/tessaro,
                               or ~/.config/tessaro and ~/.local/share/tessaro)
          --server URL        play against the game server at URL (default: start one inside the game)
          --fake-media        calls send a generated tone and a moving test picture instead of the
                              microphone and camera
          --help              show this text

        Usage: Tessaro sim --matches N --seats 2|4 --mode Classic|Master|Quick --seed S [--log FILE] [--model]
          plays whole matches headless (bots and an auto-player) and prints a summary

        Usage: Tessaro client --server URL --data-dir DIR (--guest | --email E --password P | --register E P) [--name NAME]
                              [--play MODE:SEATS:STAKE | --create-private STAKE | --join-private CODE] [--speed X] [--log FILE]
          signs in headless through to the main menu, one JSON object per line on standard output;
          with a way to play, plays one online match by the auto-player
        """;

    /// <summary>
    /// On failure error holds the text to show and options is a blank default; on success error is
    /// empty. A flag given twice keeps its last value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        string? screenshot = null, dataDir = null;
        int? frames = null;
        Uri? server = null;
        var help = false;
        var fakeMedia = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on after the help flag, so "--help --bogus" still ends as an
                // unknown option.
                help = true;
                continue;
            }
            if (arg == "--fake-media")
            {
                fakeMedia = true;
                continue;
            }
            if (arg is not ("--screenshot" or "--frames" or "--data-dir" or "--server"))
            {
                error = $"unknown option \"{arg}\"";
                return false;
            }
            // A following flag does not count as a value: "--data-dir --help" is refused instead
            // of naming a folder "--help". A single dash passes, so "--frames -5" gets the number
            // error below.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{arg} needs a value";
                return false;
            }
            // Steps over the value so that the loop resumes at the next flag: in "--frames 60
            // --help", i goes from 0 to 1 here, then to 2.
            var value = args[++i];
            switch (arg)
            {
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "1,000" and numbers too big
                    // for an int fail; 1000000 passes and 1000001 does not.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxFrames)
                    {
                        error = $"--frames needs a whole number from 1 to {MaxFrames}, not \"{value}\"";
                        return false;
                    }
                    frames = n;
                    break;
                case "--server":
                    // The scheme check is needed because "localhost:5000" parses as an absolute
                    // address whose scheme is "localhost".
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server needs an http:// or https:// address, not \"{value}\"";
                        return false;
                    }
                    server = uri;
                    break;
            }
        }

        // Done after the loop so that the order of the flags does not matter. An explicit --frames
        // wins, and --frames alone saves no picture.
        if (screenshot is not null && frames is null) frames = DefaultScreenshotFrames;
        options = new DesktopOptions { Help = help, ScreenshotPath = screenshot, Frames = frames, DataDir = dataDir, ServerUrl = server, FakeMedia = fakeMedia };
        error = "";
        return true;
    }
}
