using Tessaro.Game.Online;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.EndToEnd.Tests;

/// <summary>A token request and a profile read that fail do not leave the player on the loading view: the dialog runs each step again.</summary>
public sealed class FailedStepTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-steps-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_failed_token_and_a_failed_profile_read_each_show_the_dialog_and_are_run_again_after_growing_delays()
    {
        // the composition waits for a server address that never comes; the clients are handed over here instead
        await using var c = new SignInClient(_dir, new TaskCompletionSource<Uri?>().Task);
        var engine = c.Engine;
        using var http = new HttpBackendService(server.Address, engine.Dispatcher, engine.Log.Write);
        using var social = new HttpSocialNetwork(server.Address, engine.Dispatcher);
        await using var rooms = new SignalRRoomService(new RealtimeClientSettings { ServerAddress = server.Address }, engine.Dispatcher, engine.Log);
        var flaky = new FlakyBackend(http);
        engine.Services.Set<IRoomService>(rooms);
        c.Online.UseServices(new OnlineServices(flaky, new BackendUserDataService(flaky), rooms, social));

        var retryTexts = new List<string>();
        c.Online.Lost += (_, _) => retryTexts.Add(c.Text("RetryText"));
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);

        Assert.Equal(2, c.Lost.Count);
        Assert.StartsWith("Token: network_error", c.Lost[0]);
        Assert.StartsWith("Profile: network_error", c.Lost[1]);
        // one failure after another: the second wait is longer
        Assert.Equal(["Trying again in 1 s", "Trying again in 2 s"], retryTexts);
        Assert.False(c.Dialog.IsShown);
        Assert.Equal(SignInStep.None, c.Online.FailedStep);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
