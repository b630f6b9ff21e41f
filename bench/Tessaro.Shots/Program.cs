using System.Globalization;
using Tessaro.Engine;
using Tessaro.Engine.Raylib;
using Tessaro.Game.Board;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;
using Tessaro.Shots;

// Screenshots of an offline match for judging the look: the match is played headless on the
// virtual clock up to the wanted moment, then the same engine is drawn once in a window.
// Usage: Tessaro.Shots OUT.png [--seats 2|4] [--mode Classic|Master|Quick] [--seed S] [--seconds T | --results]
//        Tessaro.Shots --art-dump DIR     every generated picture as a PNG, and a contact sheet
//        Tessaro.Shots --art-timing       how long painting takes
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tessaro.Shots OUT.png [--seats 2|4] [--mode Classic|Master|Quick] [--seed S] [--seconds T | --results] [--await-choice] [--click NAME | --type TEXT | --key KEY]...");
    return 2;
}
if (args[0] == "--art-dump" && args.Length > 1)
{
    ArtDump.Write(args[1]);
    Console.WriteLine("pictures written to " + Path.GetFullPath(args[1]));
    return 0;
}
if (args[0] == "--art-timing")
{
    // Cold generation cost of each group of pictures, then of the sounds.
    var lib = new Tessaro.Game.Art.ArtLibrary();
    void Time(string what, Func<object> build)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        build();
        Console.WriteLine($"{what,-16} {sw.Elapsed.TotalMilliseconds,8:0.0} ms");
    }
    Time("board", () => lib.Board);
    Time("pawns", () => lib.PawnBody.Name + lib.PawnGloss.Name + lib.PawnJointBody.Name + lib.PawnJointGloss.Name + lib.PawnHighlight.Name);
    Time("dice", () => lib.DiceFaces.Count + lib.DiceRollFrames.Count);
    Time("avatars", () => lib.Avatars);
    Time("emoji", () => lib.Emoji);
    Time("sounds", () => lib.Sounds);
    Time("everything else", () => lib.AllSprites().Count());
    Time("board again", () => Tessaro.Game.Art.BoardArt.Create());
    Time("emoji again", () => Enumerable.Range(0, Tessaro.Game.Art.EmojiArt.Count).Select(Tessaro.Game.Art.EmojiArt.Create).Count());
    var all = Environment.TickCount64;
    new Tessaro.Game.Art.ArtLibrary().WarmUpAsync().Wait();
    Console.WriteLine($"{"warm-up (all)",-16} {Environment.TickCount64 - all,8} ms");
    return 0;
}
var output = Path.GetFullPath(args[0]);
if (args.Length >= 3 && args[1] == "--call") return CallShots.Run(output, args[2]);
if (args.Length >= 3 && args[1] == "--lobby")
{
    // The lobby with N players present; "--private" for a private room, "--two" for a two-seat table.
    var lobby = LobbyShot.Build(int.Parse(args[2], CultureInfo.InvariantCulture), args.Contains("--private"), args.Contains("--two"), 7);
    using var lobbyWindow = new RaylibHost(lobby.Engine, new RaylibHostOptions { MaxFrames = 3, FinalScreenshotPath = output, FixedStep = 1f / 60f, Audio = false });
    lobbyWindow.Run();
    Console.WriteLine($"saved {output}");
    return 0;
}
if (args.Length >= 3 && args[1] == "--social")
{
    // "friends", "chat" or "invitation" over the menu
    var social = SocialShot.Build(args[2], 7);
    using var socialWindow = new RaylibHost(social.Engine, new RaylibHostOptions { MaxFrames = 3, FinalScreenshotPath = output, FixedStep = 1f / 60f, Audio = false });
    socialWindow.Run();
    Console.WriteLine($"saved {output}");
    return 0;
}
int seats = 4, seed = 7;
float seconds = 60;
var mode = "Classic";
var results = false;
var clicks = new List<(string Kind, string Value)>();
var awaitChoice = false;
var menu = false;
float after = 0.4f;
var asOnline = false;
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seats": seats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--mode": mode = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--results": results = true; break;
        case "--click": clicks.Add(("click", args[++i])); break;
        case "--type": clicks.Add(("type", args[++i])); break;
        case "--key": clicks.Add(("key", args[++i])); break;
        case "--await-choice": awaitChoice = true; break;
        // the main menu instead of a match; --click opens its screens
        case "--menu": menu = true; break;
        case "--after": after = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // the bar as an online match shows it (the world chat entry): clicks can then open it
        case "--as-online": asOnline = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var headless = new HeadlessHost(new EngineOptions { Seed = seed });
var engine = headless.Engine;
OfflineProfile.Ensure(engine, "P1", "Anna");
if (menu)
{
    GameSceneBuilder.EnsureStatics(engine);
    MenuSceneBuilder.Register(engine);
    engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
    headless.Step();
    foreach (var (_, name) in clicks.Where(c => c.Kind == "click"))
    {
        Click(headless, name);
        headless.Advance(0.3f, 1f / 60f);
    }
    headless.Advance(after, 1f / 60f);
    using var menuWindow = new RaylibHost(engine, new RaylibHostOptions { MaxFrames = 3, FinalScreenshotPath = output, FixedStep = 1f / 60f, Audio = false });
    menuWindow.Run();
    Console.WriteLine($"saved {output}");
    return 0;
}
MatchScenes.Register(engine);
// The sign-in scene normally leaves the pictures container behind; this tool starts past it.
GameSceneBuilder.EnsureStatics(engine);
GameScenes.RegisterAll(engine);
engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
headless.Step();
Click(headless, "PlayOfflineButton");
headless.Step();
Click(headless, "Seats" + seats);
Click(headless, "Mode" + mode);
Click(headless, "PlayButton");
headless.Step();
headless.Step();
var gui = engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;
var player = new LocalPlayer(headless, seed);
if (results)
    headless.RunUntil(() => { player.Act(); return gui.FinishWindowActive; }, 4000f, 1f / 30f);
else
    headless.RunUntil(() => { player.Act(); return false; }, seconds, 1f / 30f);
// Then, if asked, play on until the local player has to pick one of several pawns, and stop there.
if (awaitChoice)
    headless.RunUntil(() =>
    {
        var highlighted = Enumerable.Range(0, 4).Count(j => engine.FindByName("Pawn0_" + j)?.GetComponent<LudoPawnController>()?.highlight is { ActiveSelf: true });
        if (highlighted >= 2) return true;
        player.Act();
        return false;
    }, 600f, 1f / 30f);
if (asOnline)
{
    Tessaro.Game.Core.GameManager.Of(engine).offlineMode = false;
    headless.Step();
}
foreach (var (kind, value) in clicks)
{
    switch (kind)
    {
        case "click": Click(headless, value); break;
        case "type": headless.Type(value); break;
        default: headless.Press(Enum.Parse<Key>(value)); break;
    }
    headless.Advance(0.3f, 1f / 60f);
}
// Let the last animations settle a little, as a person would see it.
headless.Advance(0.4f, 1f / 60f);

using var window = new RaylibHost(engine, new RaylibHostOptions { MaxFrames = 3, FinalScreenshotPath = output, FixedStep = 1f / 60f, Audio = false });
window.Run();
Console.WriteLine($"saved {output}");
return 0;

static void Click(HeadlessHost host, string name)
{
    if (!host.Click(name)) Console.Error.WriteLine($"could not click {name}");
}

namespace Tessaro.Shots
{
    /// <summary>Plays the local seat: taps its die when it may throw and a highlighted pawn when asked.</summary>
    internal sealed class LocalPlayer(HeadlessHost host, int seed)
    {
        private readonly Random _random = new(seed);

        public void Act()
        {
            var die = host.Engine.FindByName("Dice0");
            if (die is not null && die.ActiveInHierarchy && die.GetComponent<Button>() is { Interactable: true })
            {
                host.Click(die);
                return;
            }
            var movable = new List<ScreenObject>();
            for (var j = 0; j < 4; j++)
            {
                var pawn = host.Engine.FindByName("Pawn0_" + j);
                if (pawn?.GetComponent<LudoPawnController>()?.highlight is { ActiveSelf: true } && pawn.GetComponent<Button>() is { Interactable: true })
                    movable.Add(pawn);
            }
            if (movable.Count > 0) host.Click(movable[_random.Next(movable.Count)]);
        }
    }
}
