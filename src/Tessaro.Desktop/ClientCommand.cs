/*
 * Runs a client without a window from sign-in to the menu and, if asked, through one online match,
 * reporting as JSON lines. Run parses the arguments with TryParse, builds the composition and its
 * host, and passes them to Play. Play subscribes to the session's events, starts the sign-in and
 * steps the engine until a handler sets the exit code or time runs out. Only after reaching the
 * menu does it hand the host to TablePlayer. The engine advances only when stepped, so the waiting
 * loop also drives the session.
 */
using System.Text.Json;
using Tessaro.Engine;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Backend;

namespace Tessaro.Desktop;

/// <summary>
/// The headless player: the same composition, online session and scenes as the window, on the headless host,
/// signed in through to the menu. One JSON object per line on standard output; exit 0 in the menu, 1 on a
/// refusal or a lost connection, 2 for a bad command line.
/// </summary>
public static class ClientCommand
{
    public const string Usage =
        """
        Usage: Tessaro client --server URL --data-dir DIR (--guest | --email E --password P | --register E P) [--name NAME] [--timeout SECONDS]
                              [--play MODE:SEATS:STAKE | --create-private STAKE | --join-private CODE] [--speed X] [--log FILE]
          signs in headless through to the main menu and prints one JSON object per line;
          without a way in, signs in as the data folder remembers;
          --play, --create-private or --join-private then plays one online match by the auto-player
          (--speed: the clock runs X times faster, the same for every player of the room; --log: the throw log)
        """;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Bad arguments return before anything is composed, with the problem and the usage text on the
    /// error writer, so the JSON output stays empty.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var o, out var problem))
        {
            errors.WriteLine("Tessaro client: " + problem);
            errors.WriteLine(Usage);
            return DesktopApp.ExitUsage;
        }
        // TryParse has already ensured that Server is set and DataDir is not blank. Console
        // logging is off because standard output carries the JSON lines.
        var composition = new ClientComposition(new ClientSettings(DataFolders.Resolve(o.DataDir, _ => null, o.DataDir!), Task.FromResult<Uri?>(o.Server))
        {
            LogToConsole = false,
        });
        try
        {
            // The using sits inside the try, so the host is disposed before the composition that
            // made its engine, even when Play throws.
            using var host = new HeadlessHost(composition.CreateEngine());
            return Play(host, composition.Online, o, output);
        }
        finally
        {
            composition.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Play(HeadlessHost host, OnlineManager online, Options o, TextWriter output)
    {
        var engine = host.Engine;
        // Null while the outcome is open. The handlers check it before they set it, so the first
        // result stands: an error that follows the menu, or a second error, neither prints a line
        // nor changes the code.
        int? exit = null;
        void Line(object value)
        {
            // Flushed line by line, so a program reading the pipe sees each event when it happens.
            output.WriteLine(JsonSerializer.Serialize(value, Json));
            output.Flush();
        }
        void Error(string code, string message)
        {
            if (exit is not null) return;
            Line(new { type = "error", code, message });
            exit = DesktopApp.ExitFailure;
        }
        // The handlers are attached before the first scene loads, so no early event is missed.
        online.SignedIn += () => Line(new
        {
            type = "signedIn",
            playerId = online.BackendId,
            loggedType = online.LoggedType,
            name = Tessaro.Game.Core.GameManager.Of(engine).nameMy,
            coins = Tessaro.Game.Core.GameManager.Of(engine).myPlayerData.GetCoins(),
        });
        online.Refused += (_, e) => Error(e.Code, e.Message);
        // the window would retry; a headless run reports and ends
        online.Lost += (_, e) => Error(e.Code, e.Message);
        engine.SceneLoaded += scene =>
        {
            // Other scenes pass by unreported; only the menu ends the sign-in, and not after an
            // error.
            if (scene != OnlineManager.MenuScene || exit is not null) return;
            Line(new { type = "scene", name = scene });
            exit = DesktopApp.ExitOk;
        };

        // a way in given here replaces the remembered one
        if (o.Way is not null) engine.Preferences.DeleteKey(LoggedTypes.Key);
        else if (!engine.Preferences.HasKey(LoggedTypes.Key))
        {
            // With nothing given and nothing remembered there is no way to sign in, so the run
            // ends at once instead of waiting for the timeout.
            Error("no_sign_in", "This data folder remembers no sign-in: give --guest, --email or --register");
            return exit!.Value;
        }
        engine.Scenes.LoadNow(Tessaro.Game.Scenes.GameScenes.First);
        host.Step();
        // A null Way matches no case: no login is called here, and the remembered sign-in is left
        // to the scene just loaded.
        switch (o.Way)
        {
            case "guest": online.Login(o.Name); break;
            case "email": online.LoginWithEmailAccount(o.Email!, o.Password!); break;
            case "register": online.RegisterNewAccountWithID(o.Email!, o.Password!, o.Name ?? NameFrom(o.Email!)); break;
        }

        // The limit is wall time, because the server answers in real time however fast the engine
        // steps. The short sleep keeps the loop from taking a whole core.
        var until = DateTime.UtcNow + o.Timeout;
        while (exit is null && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        if (exit is null) Error("timeout", $"Not in the menu after {o.Timeout.TotalSeconds:0} s");
        // exit is set by now, since a timeout went through Error. A failure, or a run with no
        // match to play, stops here.
        if (exit != DesktopApp.ExitOk || o.Play is null) return exit!.Value;
        var player = new Tessaro.Game.Sim.TablePlayer(host, o.Play, line =>
        {
            output.WriteLine(line);
            output.Flush();
        });
        // Without --timeout the match gets 1800 seconds divided by the speed, but at least 60:
        // speed 1 gives 1800, speed 10 gives 180, speed 100 gives 60.
        return player.Run(o.PlayTimeout ?? TimeSpan.FromSeconds(Math.Max(60, 1800 / o.Play.Speed))) == Tessaro.Game.Sim.TablePlayer.Ok
            ? DesktopApp.ExitOk : DesktopApp.ExitFailure;
    }

    /// <summary>A nickname from the address's local part, made to fit the name rule.</summary>
    private static string NameFrom(string email)
    {
        // Keeps letters and digits only, so the local part "anna.b-7" becomes "annab7". If nothing
        // is left the name is "Player", and a long one is cut to the rule's maximum.
        var local = new string(email.Split('@')[0].Where(char.IsLetterOrDigit).ToArray());
        if (local.Length == 0) local = "Player";
        return local.Length > Protocol.Accounts.PlayerNameRule.MaxLength ? local[..Protocol.Accounts.PlayerNameRule.MaxLength] : local;
    }

    private sealed class Options
    {
        public Uri? Server;
        public string? DataDir;
        /// <summary>
        /// "guest", "email" or "register"; null means the sign-in remembered in the data folder.
        /// </summary>
        public string? Way;
        public string? Email;
        public string? Password;
        public string? Name;
        public TimeSpan Timeout = TimeSpan.FromSeconds(60);
        /// <summary>
        /// Null unless --timeout was given, which sets both limits to the same length.
        /// </summary>
        public TimeSpan? PlayTimeout;
        public Tessaro.Game.Sim.TablePlayRequest? Play;
    }

    /// <summary>
    /// Reads the options in any order, then checks how they fit together. On false, problem holds
    /// the message to show and o may be half filled.
    /// </summary>
    private static bool TryParse(IReadOnlyList<string> args, out Options o, out string problem)
    {
        o = new Options();
        problem = "";
        string? password = null;
        Tessaro.Game.Sim.TablePlayRequest? play = null;
        var plays = 0;
        float speed = 1f;
        string? log = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // Takes the next argument and moves i past it. A following word that starts with
                // "--" counts as the next option, so "--email --guest" reports a missing value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException(arg + " needs a value");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--server":
                        // The scheme is tested as well, because an absolute address may also be a
                        // file path or another protocol.
                        if (!Uri.TryCreate(Value(), UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https")) throw new FormatException("--server needs an http or https address");
                        o.Server = url;
                        break;
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--guest": SetWay(o, "guest"); break;
                    case "--email": SetWay(o, "email"); o.Email = Value(); break;
                    case "--password": password = Value(); break;
                    case "--register":
                        SetWay(o, "register");
                        o.Email = Value();
                        // --register takes two values, address then password; a later --password
                        // would replace the second.
                        password = Value();
                        break;
                    case "--name": o.Name = Value(); break;
                    case "--timeout":
                        if (!int.TryParse(Value(), out var s) || s is < 1 or > 3600) throw new FormatException("--timeout needs 1 to 3600 seconds");
                        o.Timeout = TimeSpan.FromSeconds(s);
                        o.PlayTimeout = o.Timeout;
                        break;
                    case "--play":
                        if (!Tessaro.Game.Sim.TablePlayRequest.TryParsePlay(Value(), out var table, out var why)) throw new FormatException(why);
                        play = table;
                        // Counted rather than flagged, so the same option given twice is refused
                        // too.
                        plays++;
                        break;
                    case "--create-private":
                        if (!Tessaro.Game.Sim.TablePlayRequest.TryParseStake(Value(), out var stake)) throw new FormatException("--create-private needs a table stake (500, 2000, 10000, ...)");
                        play = new Tessaro.Game.Sim.TablePlayRequest { CreatePrivate = true, Stake = stake };
                        plays++;
                        break;
                    case "--join-private":
                        var code = Value();
                        if (!Matchmaker.IsRoomCode(code)) throw new FormatException("--join-private needs an 8-digit room code");
                        play = new Tessaro.Game.Sim.TablePlayRequest { JoinCode = code };
                        plays++;
                        break;
                    case "--speed":
                        // IsFinite is needed beside the range: NaN is neither below 0.1 nor above
                        // 1000 and would pass the comparison.
                        if (!float.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out speed)
                            || !float.IsFinite(speed) || speed is < 0.1f or > 1000f)
                            throw new FormatException("--speed needs a number from 0.1 to 1000");
                        break;
                    case "--log": log = Value(); break;
                    default: throw new FormatException($"unknown option \"{arg}\"");
                }
            }
            catch (FormatException e)
            {
                // Value, SetWay and the cases all signal bad input by FormatException, so the
                // first bad option ends the parse here.
                problem = e.Message;
                return false;
            }
        }
        o.Password = password;
        // A speed of exactly 1 equals the default, so "--speed 1" without a match is accepted.
        if (plays > 1) problem = "give one of --play, --create-private and --join-private";
        else if (play is null && (log is not null || speed != 1f)) problem = "--speed and --log go with --play, --create-private or --join-private";
        if (problem.Length > 0) return false;
        // Speed and log are merged in after the loop, so they may come before or after the option
        // that names the match.
        o.Play = play is null ? null : play with { Speed = speed, LogPath = log };
        // The chain reports one problem at a time, starting with a missing server. A password with
        // no way in at all is accepted here.
        if (o.Server is null) problem = "--server is needed";
        else if (string.IsNullOrWhiteSpace(o.DataDir)) problem = "--data-dir is needed";
        else if (o.Way == "email" && password is null) problem = "--email needs --password";
        else if (o.Way == "guest" && password is not null) problem = "--password goes with --email";
        return problem.Length == 0;
    }

    private static void SetWay(Options o, string way)
    {
        // Refuses any second way in, including the same one repeated; TryParse catches the
        // exception and turns it into its message.
        if (o.Way is not null) throw new FormatException("give one of --guest, --email and --register");
        o.Way = way;
    }
}
