using System.Diagnostics;
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;
using Tessaro.Game.Sim;

// Match throughput of the simulator on one core, on the rules model alone and through the match
// scene, and the CPU cost of one match frame (update and drawing apart).
// usage: Tessaro.Bench.Match [matches] [step seconds]   |   Tessaro.Bench.Match sim <simulator options>
if (args.Length > 0 && args[0] == "sim") return SimCommand.Run(args);
var c = CultureInfo.InvariantCulture;
var matches = args.Length > 0 ? int.Parse(args[0], c) : 300;
var step = args.Length > 1 ? float.Parse(args[1], c) : SimOptions.DefaultStep;
// Single-threaded: every match runs on the calling thread, so the figures are per core (processor
// time of the process is printed beside the wall time, as other work on the machine slows the wall).
var process = Process.GetCurrentProcess();

var modelOptions = new SimOptions(matches, 4, MyGameMode.Classic, 1, null) { Model = true };
for (var w = 0; w < 2000; w++) new ModelSimMatch(-1 - w, modelOptions, null).Play();
var modelMatches = matches * 20;
var cpu0 = process.TotalProcessorTime;
var modelClock = Stopwatch.StartNew();
for (var m = 0; m < modelMatches; m++)
    if (!new ModelSimMatch(m, modelOptions, null).Play()) { Console.Error.WriteLine($"model match {m} did not end"); return 1; }
modelClock.Stop();
process.Refresh();
var modelCpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
Console.WriteLine(string.Create(c, $"model path, four-seat Classic matches: {modelMatches}"));
Console.WriteLine(string.Create(c, $"model path matches per second (one core): {modelMatches / modelClock.Elapsed.TotalSeconds:0} wall, {modelMatches / modelCpu:0} per processor second (target >= 5000)"));

var options = new SimOptions(matches, 4, MyGameMode.Classic, 1, null) { Step = step };
// Warm-up until the figures are of a steady state: the tiered JIT recompiles the scene's code on a
// background thread for the first several hundred matches (with 30 warm-up matches a third of the
// measured processor time was that thread), and the measured matches should not pay for it. With
// the simulator's long frames a match makes fewer calls, and 1,000 matches left that thread at
// about 5 % of the measured time; after 2,000 processor time equals wall time again.
const int viewWarmUp = 2000;
for (var w = 0; w < viewWarmUp; w++) new SimMatch(-1 - w, options, null).Play();
process.Refresh();
cpu0 = process.TotalProcessorTime;
var allocated0 = GC.GetAllocatedBytesForCurrentThread();
var collections0 = GC.CollectionCount(0);
var clock = Stopwatch.StartNew();
double virtualSeconds = 0;
long frameCount = 0;
var throws = 0;
for (var m = 0; m < matches; m++)
{
    var match = new SimMatch(m, options, null);
    if (!match.Play()) { Console.Error.WriteLine($"match {m} did not end"); return 1; }
    virtualSeconds += match.VirtualSeconds;
    frameCount += match.Frames;
    throws += match.Throws;
}
clock.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
var collections = GC.CollectionCount(0) - collections0;
process.Refresh();
var viewCpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
Console.WriteLine(string.Create(c, $"view path, four-seat Classic matches: {matches} after {viewWarmUp} warm-up matches, step {step:0.####} s"));
Console.WriteLine(string.Create(c, $"view path matches per second (one core): {matches / clock.Elapsed.TotalSeconds:0.0} wall, {matches / viewCpu:0.0} per processor second (target >= 500)"));
Console.WriteLine(string.Create(c, $"simulated frames per match: {(double)frameCount / matches:0}"));
Console.WriteLine(string.Create(c, $"allocated per match: {allocated / 1024.0 / matches:0} KiB, garbage collections per 100 matches: {collections * 100.0 / matches:0.0}"));
Console.WriteLine(string.Create(c, $"mean game seconds per match: {virtualSeconds / matches:0.0}, throws per match: {(double)throws / matches:0.0}"));

// One frame of a match in progress, at the display rate.
using var host = new HeadlessHost(new EngineOptions { Seed = 5, RethrowExceptions = true });
OfflineProfile.Ensure(host.Engine, SimMatch.LocalPlayerId);
MatchScenes.Register(host.Engine);
var gm = GameManager.Of(host.Engine);
OfflineMatch.Prepare(gm, host.Engine.Random, [], 4, MyGameMode.Classic, 0, out _);
host.Engine.Scenes.LoadNow(gm.GameScene);
host.Advance(60f, 1f / 30f);
Console.WriteLine(string.Create(c, $"active components in a match: {host.Engine.ActiveComponentCount}"));
var renderer = new CountingRenderer();
const int frames = 20000;
var update = Stopwatch.StartNew();
for (var i = 0; i < frames; i++) host.Step(1f / 60f);
update.Stop();
var draw = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    renderer.Reset();
    RenderWalker.Walk(host.Engine, renderer);
}
draw.Stop();
Console.WriteLine(string.Create(c, $"match frame update: {update.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us (target < 500 us)"));
Console.WriteLine(string.Create(c, $"match frame drawing walk: {draw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us"));
return 0;
