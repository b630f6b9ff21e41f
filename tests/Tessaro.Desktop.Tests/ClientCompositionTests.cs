/*
 * Runs the desktop client's composition against a real game server embedded in the test process,
 * without a window. xUnit makes a new instance for each test, so every test gets its own server
 * and its own randomly named temp folder. Nothing in the client moves by itself here: the tests
 * step a headless host through Pump until a service appears or a callback has left its mark. One
 * test follows the path from guest login through the room token to a room connection and a pause;
 * the other composes the client with no server address.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Server.Hosting;

namespace Tessaro.Desktop.Tests;

/// <summary>The desktop client finds the game server's clients in its services once the server answers.</summary>
public sealed class ClientCompositionTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-composition-" + Guid.NewGuid().ToString("N"));
    private TessaroServer _server = null!;

    public async Task InitializeAsync() => _server = await TessaroServer.StartEmbeddedAsync(Path.Combine(_dir, "server"));

    public async Task DisposeAsync()
    {
        // The server keeps its files under this folder, so it is stopped before the folder is
        // deleted.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Recorder : IRoomCallbacks
    {
        public List<string> Lines { get; } = [];
        public void OnConnectedToMaster() => Lines.Add("master");
        public void OnDisconnected(string cause) => Lines.Add("disconnected " + cause);
    }

    /// <summary>
    /// Steps the engine until the condition holds or the time is up. The condition is asked once
    /// more after the deadline, so zero seconds still gives one check without a step.
    /// </summary>
    private static bool Pump(HeadlessHost host, Func<bool> done, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public async Task A_guest_signs_in_and_reaches_the_room_service_through_the_composed_clients_and_a_minimised_window_pauses_it()
    {
        await using var composition = new ClientComposition(new ClientSettings(new DataFolders(Path.Combine(_dir, "config"), Path.Combine(_dir, "data")),
            Task.FromResult<Uri?>(_server.BaseAddress)) { LogToConsole = false });
        using var host = new HeadlessHost(composition.CreateEngine());
        var engine = host.Engine;
        Assert.True(Pump(host, () => engine.Services.TryGet<IRoomService>() is not null));

        // the session is made with the engine and handed the server's clients
        Assert.Same(composition.Online, engine.Services.Get<Tessaro.Game.Online.OnlineManager>());
        Assert.Same(engine.Services.Get<IBackendService>(), composition.Online.Services!.Backend);
        var backend = engine.Services.Get<IBackendService>();
        string? token = null, player = null;
        backend.LoginWithCustomId(StaticStrings.BackendTitleID, "device-1", true, r =>
        {
            player = r.PlayerId;
            backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t => token = t.Token, e => Assert.Fail(e.Message));
        }, e => Assert.Fail(e.Message));
        // The token is set in the inner callback, which runs after the login callback, so a token
        // here means that player is set too.
        Assert.True(Pump(host, () => token is not null));

        var rooms = engine.Services.Get<IRoomService>();
        Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, rooms.BackgroundTimeout);
        var rec = new Recorder();
        rooms.AddCallbackTarget(rec);
        rooms.Connect(player!, token!, "1");
        // Arguments are evaluated in order, so the joined lines are those recorded by the time
        // Pump returned.
        Assert.True(Pump(host, () => rec.Lines.Contains("master")), string.Join("|", rec.Lines));

        // Shortened from the long timeout checked above, so that the pause leads to a disconnect
        // well within Pump's 60 seconds.
        rooms.BackgroundTimeout = 0.2f;
        composition.OnPaused(engine, true);
        Assert.True(Pump(host, () => rec.Lines.Contains("disconnected BackgroundTimeout")), string.Join("|", rec.Lines));
    }

    [Fact]
    public async Task Without_a_game_server_the_client_plays_on_and_says_so()
    {
        await using var composition = new ClientComposition(new ClientSettings(new DataFolders(Path.Combine(_dir, "c2"), Path.Combine(_dir, "d2")),
            Task.FromResult<Uri?>(null)) { LogToConsole = false });
        using var host = new HeadlessHost(composition.CreateEngine());
        Assert.True(Pump(host, () => host.Engine.Log.Contains("online play is off")));
        Assert.Null(host.Engine.Services.TryGet<IRoomService>());
        // There is no room service to pause here; the test passes if the call does not throw.
        composition.OnPaused(host.Engine, true);
    }
}
