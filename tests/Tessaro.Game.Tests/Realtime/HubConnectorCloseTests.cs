using Tessaro.Game.Platform.Hubs;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>Closing the game ends a hub connection whatever it is doing, with nobody pumping the main thread.</summary>
public sealed class HubConnectorCloseTests : IAsyncLifetime
{
    private ClientHarness _h = null!;

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private HubConnector Connector() => new("test", _h.Settings, RealtimePaths.RoomsHub, _h.Engine.Dispatcher, _h.Engine.Log)
    {
        ReconnectDelays = [TimeSpan.FromMinutes(10)],
    };

    [Fact]
    public async Task A_start_waiting_for_its_token_on_the_main_thread_lets_the_close_through()
    {
        var connector = Connector();
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // like the game's token source: the answer comes from the main thread, which nobody pumps any more
        var never = new TaskCompletionSource<string?>();
        connector.Connect("version=1", () => { asked.TrySetResult(); return never.Task; });
        await asked.Task.WaitAsync(TimeSpan.FromSeconds(30));

        await connector.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task A_planned_reconnect_ends_with_the_close()
    {
        var connector = Connector();
        connector.Connect("version=1", () => Task.FromResult<string?>("not a token"));
        Assert.True(_h.Pump(() => connector.State == HubConnectorState.Reconnecting));

        await connector.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        _h.PumpFor(0.2);
        Assert.NotEqual(HubConnectorState.Connected, connector.State);
    }
}
