/*
 * Brings up a local server, joins two extra callers to the channel "shots", and drives the shown
 * client into the same channel by clicking through its screens. The "match" choice opens the call
 * panel inside an offline four-seat match; other values load the video call scene. The headless
 * host does the clicking and stepping, then a window draws the same engine for three frames and
 * saves the picture. The server, the callers and the engine must live until that window closes, so
 * they are torn down last.
 */
using System.Numerics;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Engine;
using Tessaro.Engine.Raylib;
using Tessaro.Game.Call;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Scenes;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Shots;

/// <summary>
/// Screenshots of the call panels in a real call: a server on 127.0.0.1, two other players on fake
/// media (tone and test card), and this client on fake media too.
/// Usage: Tessaro.Shots OUT.png --call match|video
/// </summary>
internal static class CallShots
{
    public static int Run(string output, string which)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-shots-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the client settings take BaseAddress only
        // after StartAsync has finished. The data folder and the key are new for each run.
        var options = new ServerOptions { DataDir = dir, Urls = "http://127.0.0.1:0", TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        var server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        server.StartAsync().GetAwaiter().GetResult();
        string Token(string player) => server.Services.GetRequiredService<RoomServiceTokens>().Issue(player, RealtimeOptions.DefaultRoomAppId);
        var settings = new RealtimeClientSettings { ServerAddress = server.BaseAddress };

        var headless = new HeadlessHost(new EngineOptions { Seed = 3 });
        var engine = headless.Engine;
        engine.Services.Set<ICallMediaDevices>(new FakeMediaDevices(440, 0));
        // Both services are set before a scene loads, so that call screens can find them in the
        // engine.
        engine.Services.Set<ICallServiceFactory>(SignalRCallServiceFactory.For(engine, settings, "P1", Token("P1")));
        var others = new List<ICallService>();
        foreach (var (player, tone, pattern) in new[] { ("Bill", 660.0, (byte)2), ("Cyra", 550.0, (byte)4) })
        {
            // The extra callers have no engine of their own: they use the shown engine's
            // dispatcher and log, with a different tone and test pattern each.
            var e = new SignalRCallServiceFactory(settings, player, Token(player), engine.Dispatcher, engine.Log, new FakeMediaDevices(tone, pattern)).CreateEngine(CallAppId.Default);
            e.EnableVideo();
            if (player == "Cyra") e.DisableVideo();   // one without a camera picture: the avatar shows
            e.JoinChannel("", "shots", "", 0);
            others.Add(e);
        }

        if (which == "match")
        {
            OfflineProfile.Ensure(engine, "P1");
            GameScenes.RegisterAll(engine);
            GameSceneBuilder.EnsureStatics(engine);
            engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
            headless.Step();
            headless.Click("PlayOfflineButton");
            headless.Step();
            headless.Click("Seats4");
            headless.Click("PlayButton");
            headless.Advance(2f);
            headless.Click(CallPanelNames.OpenButton);
            headless.Step();
            engine.FindByName("Password")!.GetComponent<InputField>()!.Text = "shots";
            headless.Click(CallPanelNames.Join);
        }
        else
        {
            MatchScenes.Register(engine);
            engine.Scenes.LoadNow(VideoCallSceneBuilder.SceneName);
            headless.Step();
            engine.FindByName("ChannelName")!.GetComponent<InputField>()!.Text = "shots";
            headless.Click("JoinButton");
        }
        // Real time passes so that pictures and voices travel.
        var until = DateTime.UtcNow.AddSeconds(3);
        // The loop is bound by the wall clock, since the server and the media run in real time;
        // stepping without the sleeps would spin through the three seconds.
        while (DateTime.UtcNow < until)
        {
            headless.Step();
            Thread.Sleep(15);
        }
        // Clicks the first remote tile if one has appeared, then gives the screen 20 steps, at
        // least 300 ms, to react. With no tile the picture is taken as it stands.
        if (which != "match" && InteractionHandler.Instance(engine) is { _userTiles.Count: > 0 } ui)
        {
            headless.Click(ui._userTiles[0]);
            for (var i = 0; i < 20; i++) { headless.Step(); Thread.Sleep(15); }
        }

        using (var window = new RaylibHost(engine, new RaylibHostOptions { MaxFrames = 3, FinalScreenshotPath = output, FixedStep = 1f / 60f, Audio = false }))
            window.Run();
        foreach (var e in others) e.Destroy();
        engine.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        // A file still held open must not fail a run whose picture is already saved; the temporary
        // folder then stays behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Console.WriteLine($"saved {output}");
        return 0;
    }
}
