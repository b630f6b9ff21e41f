/*
 * Starts the server, then takes two measurements against it in turn. The first puts four engines
 * of this process into one call, with a background thread calling Frame, and collects their
 * latencies in full. The second runs synthetic calls step by step and adds their extra relay delay
 * to the p99 kept in full, so it depends on the first. It ends early at a step that cannot connect
 * or misses a limit.
 */
using System.Diagnostics;
using System.Globalization;
using Tessaro.Bench.Calls;
using Tessaro.Engine;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Protocol.Realtime;

// Calls benchmark: the game server in its own process on 127.0.0.1.
// 1. Four real engines (Opus, jitter buffers, fake tone) in one call: capture-to-playback latency.
// 2. Synthetic voice calls of four, more and more of them: relay latency and server processor time
//    per audio stream, until the p99 from capture to playback passes 150 ms.
// Usage: Tessaro.Bench.Calls [--seconds 10] [--steps 1,10,25,50,100,150,200,300] [--video]
var seconds = double.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture);
var steps = Arg("--steps", "1,10,25,50,100,150,200,300").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
var video = args.Contains("--video");
// Above its minimum the pool adds threads only slowly, which would show up as latency; 4 cores
// give 64 workers, 16 give 128.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

await using var server = await ServerProcess.StartAsync();
Console.WriteLine($"calls benchmark, {Environment.ProcessorCount} cores, server {server.Address}, {seconds:0.#} s a run");

// ---- 1. the whole pipeline, four engines ----
var engine = new GameEngine();
var pumping = true;
var pump = new Thread(() => { while (Volatile.Read(ref pumping)) { engine.Frame(1f / 60f); Thread.Sleep(5); } }) { IsBackground = true };
pump.Start();
var settings = new RealtimeClientSettings { ServerAddress = server.Address };
var members = new List<(SignalRCallService Engine, FakeMediaDevices Devices)>();
for (var i = 0; i < 4; i++)
{
    var devices = new FakeMediaDevices(330 + 110 * i, (byte)i) { Camera = video };
    var player = "real" + i;
    var e = (SignalRCallService)new SignalRCallServiceFactory(settings, player, server.Token(player), engine.Dispatcher, engine.Log, devices).CreateEngine(CallAppId.Default);
    engine.Dispatcher.Post(() =>
    {
        if (video) e.EnableVideo();
        e.JoinChannel("", "real", "", 0);
    });
    members.Add((e, devices));
}
// Waits at most 10 s for media, microphone and a non-zero LocalUid, since the lookup of start
// times below needs the last two.
var ready = Stopwatch.StartNew();
while (!members.All(m => m.Engine.Media is { Ready: true } && m.Devices.Microphone is not null && m.Engine.LocalUid != 0) && ready.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
var full = new Percentiles();
var measuringFull = false;
var starts = members.ToDictionary(m => m.Engine.LocalUid, m => m.Devices.Microphone!.StartTimestamp);
foreach (var (e, _) in members)
    e.Media!.AudioDecoded += (uid, ms, _, concealed) =>
    {
        // Concealed frames are left out, so they also lower the share of frames played.
        if (concealed || !measuringFull || !starts.TryGetValue(uid, out var start)) return;
        // A frame counts as captured when its last sample is in: with 20 ms frames, one stamped
        // 100 ms was complete 120 ms after the microphone started.
        var captured = start + (long)((ms + CallMediaFormat.FrameMilliseconds) / 1000.0 * Stopwatch.Frequency);
        full.Add((Stopwatch.GetTimestamp() - captured) * 1000.0 / Stopwatch.Frequency);
    };
await Task.Delay(2000);
measuringFull = true;
await Task.Delay(TimeSpan.FromSeconds(seconds));
measuringFull = false;
// Each of four members hears three others: 10 s of 20 ms frames make 4 * 3 * 10000 / 20 = 6000.
var expectedFull = 4 * 3 * seconds * 1000 / CallMediaFormat.FrameMilliseconds;
Console.WriteLine($"4 engines in one call{(video ? " with video" : "")}: capture to playback p50 {full.At(0.5):0.0} ms, p99 {full.At(0.99):0.0} ms, {full.Count / expectedFull:P1} of frames played");
foreach (var (e, _) in members) engine.Dispatcher.Post(e.Destroy);
await Task.Delay(500);
// The pump runs on for 500 ms after the Destroy calls are posted, and Join ensures that no Frame
// call is in progress when the engine is disposed.
Volatile.Write(ref pumping, false);
pump.Join();
engine.Dispose();

// ---- 2. many calls through the relay ----
Console.WriteLine("calls  streams  relay p50  relay p99  playback p99 (est.)  delivered  server cpu/stream");
double? baseRelay = null;
var capacity = 0;
foreach (var calls in steps)
{
    var run = new SyntheticCalls(server, calls);
    try
    {
        await run.ConnectAsync();
    }
    catch (Exception e)
    {
        Console.WriteLine($"{calls,5}  could not connect: {e.Message}");
        await run.DisposeAsync();
        break;
    }
    // One second of talk comes before the baselines are read, which keeps the start of the calls
    // out of the figures.
    await run.TalkAsync(TimeSpan.FromSeconds(1));
    var cpu0 = server.ProcessorTime;
    var own0 = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var received0 = run.Received;
    run.Measuring = true;
    await run.TalkAsync(TimeSpan.FromSeconds(seconds));
    run.Measuring = false;
    // Gives frames still under way time to arrive before Received is read.
    await Task.Delay(300);
    // Processor seconds per second of wall time, so 5 s used in 10 s is 0.5 cores; over 40 streams
    // that prints as 1.25% of a core each.
    var cpu = (server.ProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
    var own = (Process.GetCurrentProcess().TotalProcessorTime - own0).TotalSeconds / wall.Elapsed.TotalSeconds;
    var streams = calls * 4;
    // The engines' own part (jitter buffer, 20 ms frames, the media thread's pace) is what part 1 measured
    // with one call; a busier server adds its extra relay delay on top.
    baseRelay ??= run.Relay.At(0.99);
    // With a p99 of 80 ms in part 1, a first step at 2 ms and this one at 12 ms, the estimate is
    // 90 ms. A relay faster than the first step's does not lower it.
    var e2e = full.At(0.99) + Math.Max(0, run.Relay.At(0.99) - baseRelay.Value);
    var delivered = (run.Received - received0) / (double)(run.Sent * 3);
    Console.WriteLine($"{calls,5}  {streams,7}  {run.Relay.At(0.5),6:0.0} ms  {run.Relay.At(0.99),6:0.0} ms  {e2e,13:0.0} ms  {delivered,12:P1}  {cpu / streams * 100,10:0.00}% of a core  (server {cpu:0.00} cores, load tool {own:0.00} cores)");
    await run.DisposeAsync();
    // Leaving before the assignment keeps capacity at the last step that passed, or 0 if none did,
    // so steps should be listed in ascending order.
    if (e2e > 150 || delivered < 0.95) break;
    capacity = calls;
}
Console.WriteLine($"calls of four carried with playback p99 within 150 ms: {capacity} (the last step that held)");
return 0;

string Arg(string name, string fallback)
{
    // A name that comes last, with no value after it, also gets the fallback.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
