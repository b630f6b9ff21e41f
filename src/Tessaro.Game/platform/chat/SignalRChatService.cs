using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;
using P = Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Chat;

/// <summary>The chat service over the game server's chat hub; callbacks reach the listener on the main thread.</summary>
public sealed class SignalRChatService : IChatService, IAsyncDisposable
{
    private readonly RealtimeClientSettings _settings;
    private readonly IChatListener _listener;
    private readonly MainThreadDispatcher _main;
    private readonly DebugLog _log;
    private HubConnection? _connection;
    private Channel<Func<HubConnection, Task>>? _outbox;

    public SignalRChatService(RealtimeClientSettings settings, IChatListener listener, MainThreadDispatcher mainThread, DebugLog log)
    {
        _settings = settings;
        _listener = listener;
        _main = mainThread;
        _log = log;
    }

    public ChatState State { get; private set; } = ChatState.Uninitialized;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    public string? UserId { get; private set; }

    public bool Connect(string appId, string appVersion, string userId, string token)
    {
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrEmpty(userId) || State is ChatState.Connecting or ChatState.ConnectedToFrontEnd) return false;
        UserId = userId;
        var query = P.RealtimePaths.UserIdQuery + "=" + Uri.EscapeDataString(userId) + "&" + P.RealtimePaths.AppIdQuery + "=" + Uri.EscapeDataString(appId) + "&v=" + Uri.EscapeDataString(appVersion);
        var c = new HubConnectionBuilder()
            .WithUrl(_settings.HubUrl(P.RealtimePaths.ChatHub, query), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .WithKeepAliveInterval(_settings.KeepAliveInterval)
            .WithServerTimeout(_settings.ServerTimeout)
            .Build();
        _connection = c;
        var outbox = Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
        _outbox = outbox;
        c.On<P.ChatMessages>(P.ChatClientMethods.Messages, m => Post(c, () => _listener.OnGetMessages(m.Channel, m.Senders, m.Messages)));
        c.On<P.ChatPrivateMessage>(P.ChatClientMethods.PrivateMessage, m => Post(c, () => _listener.OnPrivateMessage(m.Sender, m.Message, m.Target)));
        c.On<P.ChatStatusUpdate>(P.ChatClientMethods.StatusUpdate, s => Post(c, () => _listener.OnStatusUpdate(s.UserId, s.Status)));
        c.Closed += _ =>
        {
            Post(c, () =>
            {
                _connection = null;
                SetState(ChatState.Disconnected);
                _listener.OnDisconnected();
            });
            return Task.CompletedTask;
        };
        SetState(ChatState.Connecting);
        _ = StartAsync(c, outbox);
        return true;
    }

    public void Disconnect()
    {
        var c = _connection;
        if (c is null) return;
        SetState(ChatState.Disconnecting);
        _outbox?.Writer.TryComplete();
        _ = c.StopAsync();
    }

    public void Service() { }

    public bool Subscribe(string[] channels) =>
        Send(async c =>
        {
            var r = await c.InvokeAsync<P.ChatSubscribeResult>(P.ChatHubMethods.Subscribe, channels);
            Post(c, () => _listener.OnSubscribed(r.Channels, r.Results));
        });

    public bool Unsubscribe(string[] channels) =>
        Send(async c =>
        {
            var done = await c.InvokeAsync<string[]>(P.ChatHubMethods.Unsubscribe, channels);
            Post(c, () => _listener.OnUnsubscribed(done));
        });

    public bool PublishMessage(string channelName, string message) =>
        Send(async c => Report(await c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.Publish, channelName, message)));

    public bool SendPrivateMessage(string target, string message) =>
        Send(async c => Report(await c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.SendPrivateMessage, target, message)));

    public bool SetOnlineStatus(int status) =>
        Send(async c => Report(await c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.SetOnlineStatus, status)));

    public bool AddFriends(string[] userIds) =>
        Send(async c => Report(await c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.AddFriends, userIds)));

    public bool RemoveFriends(string[] userIds) =>
        Send(async c => Report(await c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.RemoveFriends, userIds)));

    public async ValueTask DisposeAsync()
    {
        var c = _connection;
        _connection = null;
        _outbox?.Writer.TryComplete();
        if (c is not null) await c.DisposeAsync();
    }

    private async Task StartAsync(HubConnection c, Channel<Func<HubConnection, Task>> outbox)
    {
        try
        {
            await c.StartAsync();
            Post(c, () =>
            {
                SetState(ChatState.ConnectedToFrontEnd);
                _listener.OnConnected();
            });
            await foreach (var op in outbox.Reader.ReadAllAsync())
            {
                try { await op(c); }
                catch (Exception e) { _main.Post(() => _log.Write("chat: call failed: " + e.Message)); }
            }
        }
        catch (Exception e)
        {
            Post(c, () =>
            {
                _connection = null;
                _log.Write("chat: connect failed: " + e.Message);
                SetState(ChatState.Disconnected);
                _listener.OnDisconnected();
            });
        }
    }

    /// <summary>Queued in call order; before the connection is up, calls wait for it.</summary>
    private bool Send(Func<HubConnection, Task> op)
    {
        if (_connection is null || _outbox is null || State is not (ChatState.Connecting or ChatState.ConnectedToFrontEnd)) return false;
        return _outbox.Writer.TryWrite(op);
    }

    private void Report(P.ChatOperationResult r)
    {
        if (!r.Ok) _main.Post(() => _log.Write("chat refused: " + r.Message));
    }

    private void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        _listener.OnChatStateChange(state);
    }

    private void Post(HubConnection from, Action action) => _main.Post(() =>
    {
        if (_connection == from) action();
    });
}
