using Tessaro.Desktop;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// One desktop client as the window builds it (the composition root, the scenes, the online session), on the
/// headless host, against a real server. Its data folder outlives it, so a second one is the next start.
/// </summary>
public sealed class SignInClient : IAsyncDisposable
{
    private readonly ClientComposition _composition;

    public SignInClient(string dataDir, Task<Uri?> server, int seed = 1)
    {
        _composition = new ClientComposition(new ClientSettings(new DataFolders(dataDir, dataDir), server) { LogToConsole = false, Seed = seed });
        Host = new HeadlessHost(_composition.CreateEngine());
        _composition.Start(Engine);
        Online.Lost += (step, e) => Lost.Add($"{step}: {e.Code} {e.Message}");
        Online.Refused += (what, e) => Refusals.Add($"{what}: {e.Code} {e.Message}");
        // the scene's controllers start on the first frame
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public OnlineManager Online => _composition.Online;
    public GameManager Gm => GameManager.Of(Engine);
    public ConnectionLostController Dialog => Engine.Services.Get<ConnectionLostController>();
    public List<string> Lost { get; } = [];
    public List<string> Refusals { get; } = [];
    public string? Scene => Engine.Scenes.ActiveScene;

    /// <summary>The window is minimised (true) or restored.</summary>
    public void Pause(bool paused) => _composition.OnPaused(Engine, paused);

    /// <summary>Runs frames (real time passes for the network) until the condition holds.</summary>
    public bool Pump(Func<bool> done, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    public bool InMenu(double seconds = 60)
    {
        if (!Pump(() => Scene == OnlineManager.MenuScene && Online.Ready, seconds)) return false;
        // the menu's controller starts on its first frame
        Host.Step();
        return true;
    }

    public ScreenObject Object(string name) => Engine.FindByName(name) ?? throw new Xunit.Sdk.XunitException($"no {name} in {Scene}");

    public string Text(string name) => Object(name).GetComponent<Label>()!.Text;

    public void Click(string name) => Assert.True(Host.Click(name), $"{name} did not take the click in {Scene}");

    /// <summary>Focuses a field by a tap and types into it.</summary>
    public void Type(string field, string text)
    {
        Object(field).GetComponent<InputField>()!.SetTextWithoutNotify("");
        Host.Tap(field);
        Host.Step();
        Host.Type(text);
        Host.Step();
    }

    public string Why => $"scene {Scene}; lost [{string.Join("|", Lost)}]; refused [{string.Join("|", Refusals)}]; dialog {(Dialog.IsShown ? Dialog.Message : "hidden")}";

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await _composition.DisposeAsync();
    }
}
