using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Platform.Hubs;

/// <summary>
/// One connection to one of the game server's hubs, for the rooms, chat and calls clients alike: the token,
/// connecting, an outbox that sends in call order, reconnecting with growing delays and a fresh token, and the
/// guard that drops whatever a connection already replaced still delivers. Handlers, results and state changes
/// reach the owner on the main thread only. Each hub client on top of it is only its methods.
/// </summary>
public sealed class HubConnector : IAsyncDisposable
{
    public const string ClientLogicCause = "DisconnectByClientLogic";

    private readonly string _name;
    private readonly RealtimeClientSettings _settings;
    private readonly string _path;
    private readonly MainThreadDispatcher _main;
    private readonly DebugLog _log;
    private readonly List<Action<HubConnection>> _handlers = [];
    private HubConnection? _connection;
    private Channel<Func<HubConnection, Task>>? _outbox;
    private string _query = "";
    private Func<Task<string?>>? _token;
    private string _cause = "";
    private int _attempt;
    private CancellationTokenSource? _retry;
    // cancels a start in flight on close: its token may wait on a main thread that is no longer pumped
    private readonly CancellationTokenSource _closing = new();
    private bool _disposed;

    public HubConnector(string name, RealtimeClientSettings settings, string hubPath, MainThreadDispatcher mainThread, DebugLog log)
    {
        _name = name;
        _settings = settings;
        _path = hubPath;
        _main = mainThread;
        _log = log;
    }

    public HubConnectorState State { get; private set; } = HubConnectorState.Disconnected;

    public bool IsConnected => State == HubConnectorState.Connected;

    /// <summary>Speak the MessagePack hub protocol (binary payloads as raw bytes) instead of JSON.</summary>
    public bool MessagePack { get; init; }

    /// <summary>Waits between automatic reconnects (the last repeats); empty: a lost connection stays lost.</summary>
    public IReadOnlyList<TimeSpan> ReconnectDelays { get; init; } = [];

    /// <summary>A connection is up (also after a reconnect).</summary>
    public event Action? Connected;

    /// <summary>The connection is gone and no attempt follows: the cause, as the room service names it.</summary>
    public event Action<string>? Disconnected;

    /// <summary>The connection was lost and the next attempt is scheduled.</summary>
    public event Action<string>? Reconnecting;

    /// <summary>A server message; the handler runs on the main thread, for the current connection only.</summary>
    public void On<T>(string method, Action<T> handler) =>
        _handlers.Add(c => c.On<T>(method, value => Post(c, () => handler(value))));

    /// <summary>A server message handled on the network's thread, not the main one: for media, which never touch game objects.</summary>
    public void OnAnyThread<T1, T2, T3, T4, T5>(string method, Action<T1, T2, T3, T4, T5> handler) =>
        _handlers.Add(c => c.On(method, handler));

    /// <summary>
    /// Sends at once from any thread, without an answer and without waiting behind queued calls; nothing
    /// when not connected. The task ends when the message is written, so a caller can tell that it is behind.
    /// </summary>
    public Task SendNow(string method, params object?[] args)
    {
        var c = _connection;
        return c is { State: HubConnectionState.Connected } ? c.SendCoreAsync(method, args) : Task.CompletedTask;
    }

    /// <summary>Connects; the token is asked for again before every attempt, so a reconnect never uses a stale one.</summary>
    public void Connect(string query, Func<Task<string?>> token)
    {
        if (_disposed || State is not HubConnectorState.Disconnected) return;
        _query = query;
        _token = token;
        _cause = "";
        _attempt = 0;
        Open();
    }

    /// <summary>Ends the connection (and any planned reconnect); <see cref="Disconnected"/> follows with the cause.</summary>
    public void Disconnect(string cause = ClientLogicCause)
    {
        CancelRetry();
        if (State == HubConnectorState.Reconnecting)
        {
            State = HubConnectorState.Disconnected;
            Disconnected?.Invoke(cause);
            return;
        }
        var c = _connection;
        if (c is null || State == HubConnectorState.Disconnecting) return;
        _cause = cause;
        State = HubConnectorState.Disconnecting;
        _outbox?.Writer.TryComplete();
        _ = c.StopAsync();
    }

    /// <summary>Queues a call behind the ones before it (waiting while the connection comes up). False when there is no connection.</summary>
    public bool Send(Func<HubConnection, Task> op, Action<string>? onFailure = null)
    {
        var c = _connection;
        var outbox = _outbox;
        if (c is null || outbox is null || State is not (HubConnectorState.Connecting or HubConnectorState.Connected))
        {
            if (onFailure is not null) _main.Post(() => onFailure("Not connected"));
            return false;
        }
        return outbox.Writer.TryWrite(async conn =>
        {
            try { await op(conn); }
            catch (Exception e)
            {
                var msg = Describe(e);
                Post(conn, () =>
                {
                    _log.Write($"{_name}: call failed: {msg}");
                    onFailure?.Invoke(msg);
                });
            }
        });
    }

    /// <summary>A call whose answer is handed to the main thread, unless its connection has been replaced by then.</summary>
    public bool Call<T>(Func<HubConnection, Task<T>> call, Action<T> onResult, Action<string>? onFailure = null) =>
        Send(async c =>
        {
            var r = await call(c);
            Post(c, () => onResult(r));
        }, onFailure);

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        CancelRetry();
        _closing.Cancel();
        var c = _connection;
        _connection = null;
        _outbox?.Writer.TryComplete();
        if (c is null) return;
        // closing the game never waits on a connection that will not let go
        try { await c.DisposeAsync().AsTask().WaitAsync(CloseTimeout); }
        catch (TimeoutException) { _log.Write($"{_name}: the connection did not close in time and was abandoned"); }
    }

    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);

    // ----- connection -----

    private void Open()
    {
        var token = _token!;
        // bounds the whole attempt, the token's wait included
        var attempt = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        var attemptToken = attempt.Token;
        var builder = new HubConnectionBuilder()
            .WithUrl(_settings.HubUrl(_path, _query), o => o.AccessTokenProvider = () => token().WaitAsync(attemptToken))
            .WithKeepAliveInterval(_settings.KeepAliveInterval)
            .WithServerTimeout(_settings.ServerTimeout);
        if (MessagePack) builder.AddMessagePackProtocol();
        var c = builder.Build();
        foreach (var h in _handlers) h(c);
        c.Closed += error =>
        {
            _main.Post(() => Lost(c, _cause.Length > 0 ? _cause : error is null ? "ServerDisconnect" : "ClientTimeout: " + Describe(error)));
            return Task.CompletedTask;
        };
        var outbox = Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
        _connection = c;
        _outbox = outbox;
        State = HubConnectorState.Connecting;
        _ = RunAsync(c, outbox, attempt);
    }

    private async Task RunAsync(HubConnection c, Channel<Func<HubConnection, Task>> outbox, CancellationTokenSource attempt)
    {
        attempt.CancelAfter(_settings.ConnectTimeout);
        try
        {
            await c.StartAsync(attempt.Token);
        }
        catch (Exception e)
        {
            var why = "ExceptionOnConnect: " + (attempt.IsCancellationRequested && !_closing.IsCancellationRequested
                ? $"no answer within {_settings.ConnectTimeout.TotalSeconds:0.#} s"
                : Describe(e));
            attempt.Dispose();
            _main.Post(() => Lost(c, _cause.Length > 0 ? _cause : why));
            await c.DisposeAsync();
            return;
        }
        attempt.Dispose();
        Post(c, () =>
        {
            if (State != HubConnectorState.Connecting) return;
            State = HubConnectorState.Connected;
            _attempt = 0;
            Connected?.Invoke();
        });
        await foreach (var op in outbox.Reader.ReadAllAsync())
            await op(c);
    }

    private void Lost(HubConnection c, string cause)
    {
        if (_connection != c) return;
        _connection = null;
        _outbox?.Writer.TryComplete();
        _outbox = null;
        _ = c.DisposeAsync().AsTask();
        var asked = _cause.Length > 0;
        _cause = "";
        if (asked || _disposed || ReconnectDelays.Count == 0)
        {
            State = HubConnectorState.Disconnected;
            Disconnected?.Invoke(cause);
            return;
        }
        var delay = ReconnectDelays[Math.Min(_attempt, ReconnectDelays.Count - 1)];
        _attempt++;
        State = HubConnectorState.Reconnecting;
        _log.Write($"{_name}: connection lost ({cause}), trying again in {delay.TotalSeconds:0.#} s");
        Reconnecting?.Invoke(cause);
        var cts = new CancellationTokenSource();
        _retry = cts;
        _ = Task.Delay(delay, cts.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            _main.Post(() =>
            {
                if (_retry != cts || _disposed || State != HubConnectorState.Reconnecting) return;
                _retry = null;
                Open();
            });
        }, TaskScheduler.Default);
    }

    private void CancelRetry()
    {
        _retry?.Cancel();
        _retry = null;
    }

    /// <summary>Work for the main thread that belongs to connection <paramref name="from"/>; dropped once it is replaced.</summary>
    private void Post(HubConnection from, Action action) => _main.Post(() =>
    {
        if (_connection == from && !_disposed) action();
    });

    public static string Describe(Exception e) => e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
}
