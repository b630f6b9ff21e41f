using System.Net;
using System.Net.Sockets;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Realtime.Events;

/// <summary>
/// The room-event channel on its own port beside the web server: a few threads, each running epoll over its
/// sockets, with no async machinery between a socket that became readable and the sends it causes. Clients learn
/// the port from OfferEventChannel; where the listener does not run (off, or not Linux on x86-64) the offer names
/// the web server's own channel instead.
/// </summary>
internal sealed class EventListener(ServerOptions server, EventChannels channels, EventRelay relay, PlayerConnectionLimit players,
    AddressConnections addresses, RoomServiceTokens tokens, IServiceProvider services, ILogger<EventListener> log) : IHostedService, IDisposable
{
    private readonly List<EventLoop> _loops = [];
    private Socket? _listen;
    private long _open;

    /// <summary>The bound port, 0 while the listener does not run.</summary>
    public int Port { get; private set; }

    public RealtimeOptions Options => server.Realtime;
    public EventChannels Channels => channels;
    public EventRelay Relay => relay;
    public PlayerConnectionLimit Players => players;
    public AddressConnections Addresses => addresses;
    public RoomServiceTokens Tokens => tokens;
    public ITokenRevocations? Revocations { get; } = services.GetService<ITokenRevocations>();
    public ILogger Log => log;
    public DateTimeOffset Now => server.Clock.GetUtcNow();
    public int MaxMessageBytes { get; } = (int)Math.Min(server.Realtime.MaxMessageBytes, 1 << 20);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (Options.EventListenerPort < 0 || !Epoll.Supported) return Task.CompletedTask;
        var address = BindAddress(server.Urls);
        var listen = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listen.Bind(new IPEndPoint(address, Options.EventListenerPort));
            listen.Listen(1024);
            listen.Blocking = false;
            for (var i = 0; i < Options.EventLoopThreads; i++) _loops.Add(new EventLoop(this, listen, i));
        }
        catch
        {
            foreach (var l in _loops) l.Dispose();
            _loops.Clear();
            listen.Dispose();
            throw;
        }
        _listen = listen;
        Port = ((IPEndPoint)listen.LocalEndPoint!).Port;
        foreach (var l in _loops) l.Start();
        log.LogInformation("Room-event listener on {Address}:{Port}, {Threads} thread(s)", address, Port, _loops.Count);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Port = 0;
        foreach (var l in _loops) l.Stop();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var l in _loops) l.Dispose();
        _loops.Clear();
        _listen?.Dispose();
    }

    /// <summary>Counts a socket just accepted; false (nothing counted) past MaxOpenSockets.</summary>
    public bool TryOpen()
    {
        if (Interlocked.Increment(ref _open) <= Options.MaxOpenSockets) return true;
        Interlocked.Decrement(ref _open);
        return false;
    }

    /// <summary>A socket counted by <see cref="TryOpen"/> has closed.</summary>
    public void Closed() => Interlocked.Decrement(ref _open);

    /// <summary>The loop whose thread this is, or null for any other thread (those flush their sends at once).</summary>
    public EventLoop? LoopOfThisThread()
    {
        var id = Environment.CurrentManagedThreadId;
        foreach (var l in _loops)
            if (l.ThreadId == id) return l;
        return null;
    }

    /// <summary>The host of the web server's first address: the event listener serves the same clients.</summary>
    private static IPAddress BindAddress(string urls)
    {
        var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        var host = first[(first.IndexOf("://", StringComparison.Ordinal) + 3)..];
        host = host.StartsWith('[') ? host[1..host.IndexOf(']')] : host.Split(':')[0].Split('/')[0];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var ip)) return ip;
        return IPAddress.Any;
    }
}
