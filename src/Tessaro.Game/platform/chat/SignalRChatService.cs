using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Engine;
using Tessaro.Game.Platform.Hubs;
using Tessaro.Game.Platform.Rooms;
using P = Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Chat;

/// <summary>
/// The chat service over the game server's chat hub, through the shared <see cref="HubConnector"/>: a lost
/// connection is tried again after growing delays, each time with a fresh token when the
/// game gives a source of them. Callbacks reach the listener on the main thread.
/// </summary>
public sealed class SignalRChatService : IChatService, IAsyncDisposable
{
    /// <summary>
    /// Growing, never at once: a server that refuses or is down must not be hammered by every client in a loop.
    /// </summary>
    public static readonly IReadOnlyList<TimeSpan> ReconnectDelays =
        [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30)];

    private readonly IChatListener _listener;
    private readonly DebugLog _log;
    private readonly HubConnector _hub;

    public SignalRChatService(RealtimeClientSettings settings, IChatListener listener, MainThreadDispatcher mainThread, DebugLog log)
    {
        _listener = listener;
        _log = log;
        _hub = new HubConnector("chat", settings, P.RealtimePaths.ChatHub, mainThread, log) { ReconnectDelays = ReconnectDelays };
        _hub.On<P.ChatMessages>(P.ChatClientMethods.Messages, m => _listener.OnGetMessages(m.Channel, m.Senders, m.Messages));
        _hub.On<P.ChatPrivateMessage>(P.ChatClientMethods.PrivateMessage, m => _listener.OnPrivateMessage(m.Sender, m.Message, m.Target));
        _hub.On<P.ChatStatusUpdate>(P.ChatClientMethods.StatusUpdate, s => _listener.OnStatusUpdate(s.UserId, s.Status));
        _hub.Connected += () =>
        {
            SetState(ChatState.ConnectedToFrontEnd);
            _listener.OnConnected();
        };
        _hub.Reconnecting += cause =>
        {
            _log.Write("chat: connection lost: " + cause);
            SetState(ChatState.Disconnected);
            _listener.OnDisconnected();
            SetState(ChatState.Connecting);
        };
        _hub.Disconnected += _ =>
        {
            SetState(ChatState.Disconnected);
            _listener.OnDisconnected();
        };
    }

    public ChatState State { get; private set; } = ChatState.Uninitialized;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    public string? UserId { get; private set; }

    /// <summary>Where a reconnect gets a token that has not run out; without it the first token is used again.</summary>
    public Func<Task<string?>>? FreshToken { get; set; }

    public bool Connect(string appId, string appVersion, string userId, string token)
    {
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrEmpty(userId) || State is ChatState.Connecting or ChatState.ConnectedToFrontEnd) return false;
        UserId = userId;
        var query = P.RealtimePaths.UserIdQuery + "=" + Uri.EscapeDataString(userId) + "&" + P.RealtimePaths.AppIdQuery + "=" + Uri.EscapeDataString(appId) + "&v=" + Uri.EscapeDataString(appVersion);
        var first = true;
        SetState(ChatState.Connecting);
        _hub.Connect(query, async () =>
        {
            if (first || FreshToken is null)
            {
                first = false;
                return token;
            }
            return await FreshToken() ?? token;
        });
        return true;
    }

    public void Disconnect()
    {
        if (State is ChatState.Uninitialized or ChatState.Disconnected) return;
        SetState(ChatState.Disconnecting);
        _hub.Disconnect();
    }

    public void Service() { }

    public bool Subscribe(string[] channels) =>
        Send(() => _hub.Call(c => c.InvokeAsync<P.ChatSubscribeResult>(P.ChatHubMethods.Subscribe, channels), r => _listener.OnSubscribed(r.Channels, r.Results)));

    public bool Unsubscribe(string[] channels) =>
        Send(() => _hub.Call(c => c.InvokeAsync<string[]>(P.ChatHubMethods.Unsubscribe, channels), _listener.OnUnsubscribed));

    public bool PublishMessage(string channelName, string message) =>
        Operation(c => c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.Publish, channelName, message));

    public bool SendPrivateMessage(string target, string message) =>
        Operation(c => c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.SendPrivateMessage, target, message));

    public bool SetOnlineStatus(int status) =>
        Operation(c => c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.SetOnlineStatus, status));

    public bool AddFriends(string[] userIds) =>
        Operation(c => c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.AddFriends, userIds));

    public bool RemoveFriends(string[] userIds) =>
        Operation(c => c.InvokeAsync<P.ChatOperationResult>(P.ChatHubMethods.RemoveFriends, userIds));

    public ValueTask DisposeAsync() => _hub.DisposeAsync();

    /// <summary>Queued in call order; before the connection is up, calls wait for it.</summary>
    private bool Send(Func<bool> send) => State is ChatState.Connecting or ChatState.ConnectedToFrontEnd && send();

    private bool Operation(Func<HubConnection, Task<P.ChatOperationResult>> call) =>
        Send(() => _hub.Call(call, r =>
        {
            if (!r.Ok) _log.Write("chat refused: " + r.Message);
        }));

    private void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        _listener.OnChatStateChange(state);
    }
}
