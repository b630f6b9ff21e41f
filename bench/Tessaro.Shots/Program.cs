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
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tessaro.Shots OUT.png [--seats 2|4] [--mode Classic|Master|Quick] [--seed S] [--seconds T | --results]");
    return 2;
}
var output = Path.GetFullPath(args[0]);
int seats = 4, seed = 7;
float seconds = 60;
var mode = "Classic";
var results = false;
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seats": seats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--mode": mode = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--results": results = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var headless = new HeadlessHost(new EngineOptions { Seed = seed });
var engine = headless.Engine;
OfflineProfile.Ensure(engine, "P1");
MatchScenes.Register(engine);
// The sign-in scene normally leaves the pictures container behind; this tool starts past it.
GameSceneBuilder.EnsureStatics(engine);
engine.Scenes.LoadNow(OfflineStartSceneBuilder.SceneName);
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
