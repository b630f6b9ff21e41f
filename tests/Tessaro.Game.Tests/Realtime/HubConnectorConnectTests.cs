/*
 * Runs a connector against two attempts that can never finish, a loopback listener that accepts
 * sockets without answering and a token task that never completes, and checks that the connect
 * timeout ends both. InitializeAsync starts the harness, then the listener, then an accept loop
 * that runs beside the test until DisposeAsync stops the listener. The theory picks the case by
 * its string and pumps the main thread while the Reconnecting handler collects the reasons.
 */
using System.Net;
using System.Net.Sockets;
using Tessaro.Game.Platform.Hubs;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>An attempt to connect that never comes up is given up and retried, instead of "connecting" for good.</summary>
public sealed class HubConnectorConnectTests : IAsyncLifetime
{
    private ClientHarness _h = null!;
    // accepts and then says nothing, like a server too busy to answer
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted sockets open, since a closed one would end the attempt with another error
    /// than the timeout.
    /// </summary>
    private readonly List<Socket> _held = [];

    public async Task InitializeAsync()
    {
        _h = await ClientHarness.StartAsync();
        _silent.Start();
        // Not awaited, as the loop ends only when stopping the listener makes the pending accept
        // throw.
        _ = HoldAsync();
    }

    private async Task HoldAsync()
    {
        try
        {
            while (true) _held.Add(await _silent.AcceptSocketAsync());
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    public async Task DisposeAsync()
    {
        // Stopped before the walk over _held, because a further accept would add to the list
        // during the foreach.
        _silent.Stop();
        foreach (var s in _held) s.Dispose();
        await _h.DisposeAsync();
    }

    public static TheoryData<string> Hangs => ["silent server", "token never comes"];

    [Theory]
    [MemberData(nameof(Hangs))]
    public async Task A_hanging_attempt_fails_after_the_connect_timeout_and_is_tried_again(string hang)
    {
        var silentServer = hang == "silent server";
        var settings = new RealtimeClientSettings
        {
            ServerAddress = silentServer ? new Uri($"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/") : _h.Settings.ServerAddress,
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
        };
        var attempts = 0;
        await using var connector = new HubConnector("test", settings, RealtimePaths.RoomsHub, _h.Engine.Dispatcher, _h.Engine.Log)
        {
            ReconnectDelays = [TimeSpan.FromMilliseconds(50)],
        };
        var lost = new List<string>();
        connector.Reconnecting += lost.Add;
        connector.Connect("version=1", () =>
        {
            Interlocked.Increment(ref attempts);
            return silentServer ? Task.FromResult<string?>("any") : new TaskCompletionSource<string?>().Task;
        });

        // The first loss shows the timeout, the second that the retry after 50 ms was made and
        // timed out too.
        Assert.True(_h.Pump(() => lost.Count >= 2), string.Join(" | ", lost));
        Assert.All(lost, l => Assert.Equal("ExceptionOnConnect: no answer within 0.3 s", l));
        Assert.NotEqual(HubConnectorState.Connected, connector.State);
        if (!silentServer) Assert.True(Volatile.Read(ref attempts) >= 2);
    }
}
