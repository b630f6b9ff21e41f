using System.Security.Cryptography;
using Tessaro.Game.Online;
using Tessaro.Server.Hosting;

namespace Tessaro.EndToEnd.Tests;

/// <summary>The game server goes away under a signed-in client and comes back on the same address.</summary>
public sealed class ConnectionLossTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-loss-" + Guid.NewGuid().ToString("N"));
    private readonly string _key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private TessaroServer? _server;
    // The server comes back on the same port; one the system hands out for port 0 could be taken by
    // another test's server while this one is away, so the port is picked below that range.
    private string _urls = "http://127.0.0.1:" + PortOutsideEphemeralRange();

    public async Task InitializeAsync() => await StartServerAsync();

    private async Task StartServerAsync()
    {
        var options = new ServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            Urls = _urls,
            TokenKey = _key,
            // short enough that the token of the first connection has run out when the server is back
            RoomTokenLifetime = TimeSpan.FromSeconds(3),
        };
        _server = TessaroServer.Create(options, ["--Logging:LogLevel:Default=Warning"]);
        await _server.StartAsync();
        _urls = _server.BaseAddress.ToString().TrimEnd('/');
    }

    private static int PortOutsideEphemeralRange()
    {
        var low = 32768;
        try { low = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        var start = Math.Max(1024, low - 12000);
        for (var tries = 0; tries < 200; tries++)
        {
            var port = Random.Shared.Next(start, low);
            try
            {
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        throw new InvalidOperationException("no free port below the ephemeral range");
    }

    private async Task StopServerAsync()
    {
        await _server!.StopAsync();
        await _server.DisposeAsync();
        _server = null;
    }

    [Fact]
    public async Task A_server_stopped_mid_session_shows_the_dialog_whose_retries_reconnect_with_a_fresh_token_once_it_is_back()
    {
        var address = _server!.BaseAddress;
        await using var c = new SignInClient(Path.Combine(_dir, "client"), Task.FromResult<Uri?>(address));
        c.Click("GuestButton");
        Assert.True(c.InMenu(), c.Why);
        var id = c.Online.BackendId;

        await StopServerAsync();
        Assert.True(c.Pump(() => c.Dialog.IsShown), c.Why);
        Assert.Equal(SignInStep.Connect, c.Online.FailedStep);
        Assert.Equal("The connection to the game server was lost", c.Dialog.Message);
        Assert.Equal(OnlineManager.MenuScene, c.Scene);

        // the retry button runs the failed step again: with the server still away it fails again
        var failures = c.Lost.Count;
        c.Click("RetryButton");
        Assert.True(c.Pump(() => c.Lost.Count > failures), c.Why);
        Assert.True(c.Dialog.IsShown);

        // the first room token has run out by now
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        await StartServerAsync();
        Assert.True(c.Pump(() => c.Online.Ready && !c.Dialog.IsShown, 60), c.Why);
        Assert.Equal(id, c.Online.BackendId);
        Assert.Equal(OnlineManager.MenuScene, c.Scene);
        Assert.Equal(Tessaro.Game.Platform.Rooms.RoomClientState.InLobby, c.Engine.Services.Get<Tessaro.Game.Platform.Rooms.IRoomService>().State);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await StopServerAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
