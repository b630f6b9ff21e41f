/*
 * Times the engine's frame loop without a window and prints the averages. Two options may change
 * the simulated minutes and the number of pieces. BuildScene then fills the host's engine, and
 * each pass of the loop advances it by one fixed step and walks the scene into a counting
 * renderer. The update and the walk are timed apart, and Ms turns each sum into a mean per frame.
 * Virtual time depends on the frame count alone, so the wall time shows the cost.
 */
using System.Diagnostics;
using System.Globalization;
using Tessaro.Bench;
using Tessaro.Engine;

// Frame-loop benchmark: a headless client with a busy scene, fast-forwarded through virtual minutes.
var minutes = 10.0;
var objects = 300;
// Stopping one short of the end keeps args[i + 1] valid; a value that does not parse or is not
// above zero leaves the default.
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--minutes" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
    if (args[i] == "--objects" && int.TryParse(args[i + 1], out var n) && n > 0) objects = n;
}

using var host = new HeadlessHost();
var engine = host.Engine;
var pieces = BuildScene(engine, objects);
var renderer = new CountingRenderer();

const float Step = 1f / 60f;
// Step is a float slightly above 1/60, so 10 minutes divide to about 35999.998; rounding gives
// 36000 where a plain cast would give 35999.
var frames = (int)Math.Round(minutes * 60 / Step);
var updateTicks = 0L;
var walkTicks = 0L;
var clock = Stopwatch.StartNew();
var gcBefore = GC.CollectionCount(0);
for (var f = 0; f < frames; f++)
{
    var t0 = Stopwatch.GetTimestamp();
    host.Step(Step);
    var t1 = Stopwatch.GetTimestamp();
    renderer.Reset();
    RenderWalker.Walk(engine, renderer);
    walkTicks += Stopwatch.GetTimestamp() - t1;
    updateTicks += t1 - t0;
}
clock.Stop();

double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"scene: {engine.AllObjects().Count()} objects, {engine.ActiveComponentCount} running components; drawn per frame: {renderer.Shapes} shapes, {renderer.Pictures} pictures, {renderer.Labels} labels"));
Console.WriteLine(string.Create(inv, $"virtual minutes simulated: {minutes:0.##} ({frames} frames of {Step * 1000:0.00} ms)"));
Console.WriteLine(string.Create(inv, $"wall seconds: {clock.Elapsed.TotalSeconds:0.00}"));
Console.WriteLine(string.Create(inv, $"frames/s: {frames / clock.Elapsed.TotalSeconds:0}"));
Console.WriteLine(string.Create(inv, $"mean update ms: {Ms(updateTicks):0.000}"));
Console.WriteLine(string.Create(inv, $"mean walk/draw ms: {Ms(walkTicks):0.000}"));
Console.WriteLine(string.Create(inv, $"gen0 collections: {GC.CollectionCount(0) - gcBefore}; label ticks of the first piece: {pieces[0].Ticks}"));
return 0;

static List<BenchPiece> BuildScene(GameEngine engine, int count)
{
    var canvas = engine.CreateObject("Canvas").Stretch();
    var bg = canvas.AddComponent<Shape>();
    bg.GradientBottom = Color.Hex("#7A2E8E");
    var sprite = new Sprite("dot", 8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray());
    string[] states = ["pulse", "spin", "bounce"];
    var pieces = new List<BenchPiece>();
    var cols = 10;
    for (var i = 0; i < count; i++)
    {
        // Offsets count from the centre, ten to a row: with 300 pieces, piece 0 sits at (-500,
        // -900) and piece 299 at (400, 840).
        var cell = canvas.CreateChild($"Piece{i}").PlaceCentered((i % cols - cols / 2f) * 100, (i / cols - count / cols / 2f) * 60, 90, 50);
        // A remainder of 2 adds neither shape nor picture, so those cells carry only a label.
        switch (i % 3)
        {
            case 0:
                var s = cell.AddComponent<Shape>();
                s.Kind = (ShapeKind)(i % 5);
                s.OutlineColor = Color.White;
                s.OutlineWidth = 2;
                break;
            case 1:
                cell.AddComponent<Picture>().Sprite = sprite;
                break;
        }
        var label = cell.CreateChild("Text").Stretch().AddComponent<Label>();
        label.Text = "0";
        cell.AddComponent<Animator>().Play(states[i % states.Length]);
        var piece = cell.AddComponent<BenchPiece>();
        piece.Index = i;
        piece.Text = label;
        pieces.Add(piece);
    }
    return pieces;
}
