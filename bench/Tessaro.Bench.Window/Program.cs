using System.Diagnostics;
using System.Globalization;
using Tessaro.Bench.Window;
using Tessaro.Engine.Raylib;

// The desktop window's cost: processor time at rest (the sign-in screen, nobody touching it) against an
// empty raylib window at the same size, flags and frame cap, under the same display, in the same run;
// then the cold start, process start to the first drawn frame, with the embedded server.
// Usage: Tessaro.Bench.Window [--seconds S] [--settle S] [--starts N]
//        Tessaro.Bench.Window --empty-window S   (the measuring stick, run as a child of this program)
var inv = CultureInfo.InvariantCulture;
if (args.Length == 2 && args[0] == "--empty-window")
{
    EmptyWindow.Run(double.Parse(args[1], inv));
    return 0;
}

double seconds = 20, settle = 10;
var starts = 10;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], inv); break;
        case "--settle": settle = double.Parse(args[++i], inv); break;
        case "--starts": starts = int.Parse(args[++i], inv); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

using var display = Display.Open();
Console.WriteLine($"display {display.Name} ({(display.Started ? "Xvfb started here" : "the session's")}), {Environment.ProcessorCount} cores");

var tessaro = Path.Combine(AppContext.BaseDirectory, "Tessaro.dll");
var self = Path.Combine(AppContext.BaseDirectory, "Tessaro.Bench.Window.dll");

// ----- at rest -----
var data = Directory.CreateTempSubdirectory("tessaro-bench-window-").FullName;
try
{
    using (var game = Child.Start(tessaro, ["--data-dir", data], display.Name))
    {
        if (!await game.WaitForLine("scene loaded: LoginSplash", TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the game did not start:\n" + game.Lines);
        // Decorations come to rest a few seconds after the last input (there was none).
        await Task.Delay(TimeSpan.FromSeconds(settle));
        var ours = await game.CpuOver(TimeSpan.FromSeconds(seconds));
        double? match = null;
        if (display.Started)
        {
            // Into a match against the computer: the offline link, then PLAY; bots throw and walk, clocks run.
            // Xvfb has no window manager: the 540 x 960 window sits centred on the 1280 x 1024 screen at half the canvas.
            using var clicker = new Clicker(display.Name);
            static (int, int) OnScreen(int x, int y) => ((1280 - 540) / 2 + x / 2, (1024 - 960) / 2 + y / 2);
            var (ox, oy) = OnScreen(540, 1822);
            await clicker.Click(ox, oy);
            await Task.Delay(1500);
            var (px, py) = OnScreen(540, 1660);
            await clicker.Click(px, py);
            if (await game.WaitForLine("scene loaded: GameScene", TimeSpan.FromSeconds(20)))
            {
                await Task.Delay(3000);
                match = await game.CpuOver(TimeSpan.FromSeconds(seconds));
            }
            else Console.WriteLine("(could not start a match in the window; its figure is left out)");
        }
        game.Stop();
        await game.WaitForLine("window closed", TimeSpan.FromSeconds(20));
        using var empty = Child.Start(self, ["--empty-window", (seconds + 4).ToString(inv)], display.Name);
        await Task.Delay(TimeSpan.FromSeconds(3));
        var stick = await empty.CpuOver(TimeSpan.FromSeconds(seconds));
        Console.WriteLine();
        Console.WriteLine($"at rest over {seconds:0} s (after {settle:0} s to settle), share of one core:");
        Console.WriteLine($"  empty raylib window  {stick * 100,6:0.0} %");
        Console.WriteLine($"  Tessaro sign-in      {ours * 100,6:0.0} %   ratio {(stick > 0 ? ours / stick : double.NaN):0.00} (target at most 1.20)");
        if (match is { } m) Console.WriteLine($"  Tessaro in a match   {m * 100,6:0.0} %   (animating: bots, clocks; for comparison)");
        Console.WriteLine($"  {game.Lines.Split('\n').LastOrDefault(l => l.Contains("window closed", StringComparison.Ordinal))?.Trim()}");
    }
}
finally
{
    Directory.Delete(data, recursive: true);
}

// ----- cold start -----
var firstFrame = new List<double>();
var serverReady = new List<double>();
for (var run = 0; run < starts; run++)
{
    var fresh = Directory.CreateTempSubdirectory("tessaro-bench-start-").FullName;
    try
    {
        var clock = Stopwatch.StartNew();
        using var game = Child.Start(tessaro, ["--data-dir", fresh], display.Name);
        var drawn = game.WhenLine("first frame drawn");
        var ready = game.WhenLine("game server listening");
        var both = Task.WhenAll(drawn, ready);
        if (await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(60))) != both) throw new InvalidOperationException("no first frame or server:\n" + game.Lines);
        firstFrame.Add(drawn.Result.TotalSeconds);
        serverReady.Add(ready.Result.TotalSeconds);
        game.Stop();
        await game.WaitForLine("window closed", TimeSpan.FromSeconds(20));
    }
    finally
    {
        Directory.Delete(fresh, recursive: true);
    }
}
static double Median(List<double> v)
{
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
Console.WriteLine();
Console.WriteLine($"cold start over {starts} runs (a new data folder each), seconds from process start:");
Console.WriteLine($"  first frame drawn     median {Median(firstFrame):0.000}  max {firstFrame.Max():0.000}   (target: median under 1.5)");
Console.WriteLine($"  game server ready     median {Median(serverReady):0.000}  max {serverReady.Max():0.000}");
var late = firstFrame.Zip(serverReady).Count(p => p.Second > p.First);
Console.WriteLine($"  server ready after the first frame in {late} of {starts} runs");
return 0;
