using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>The chat service: channels, private messages and friends' presence. The user id is the token's player.</summary>
internal sealed class ChatHub : Hub
{
    private const string ConnectionKey = "tessaro.chat-connection";
    private readonly ChatRegistry _chat;
    private readonly RealtimeOptions _options;
    private readonly RoomServiceTokens _tokens;
    private readonly ILogger<ChatHub> _log;
    private readonly IFriendDirectory _friends;

    public ChatHub(ChatRegistry chat, RealtimeOptions options, RoomServiceTokens tokens, ILogger<ChatHub> log, IFriendDirectory friends)
    {
        _friends = friends;
        _chat = chat;
        _options = options;
        _tokens = tokens;
        _log = log;
    }

    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var user = RealtimeIdentity.Verify(http, _tokens, _options, out var reason);
        if (user is null || !_chat.Connections.TryAdd(user, out reason))
        {
            _log.LogInformation("Refused chat connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        var c = new ChatConnection(Context.ConnectionId, user, _options);
        Context.Items[ConnectionKey] = c;
        RealtimeIdentity.TrackRevocation(Context, user);
        await Send(_chat.Connect(c));
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        RealtimeIdentity.Untrack(Context);
        if (Context.Items[ConnectionKey] is not ChatConnection c) return;
        _chat.Connections.Remove(c.UserId);
        await Send(_chat.Disconnect(c));
    }

    public Task<ChatSubscribeResult> Subscribe(string[]? channels) => Task.FromResult(_chat.Subscribe(Me, channels));

    public Task<string[]> Unsubscribe(string[]? channels) => Task.FromResult(_chat.Unsubscribe(Me, channels));

    public async Task<ChatOperationResult> Publish(string? channel, string? message)
    {
        var c = Me;
        var problem = CheckMessage(c, message);
        string[]? targets = null;
        if (problem is null)
        {
            targets = _chat.PublishTargets(c, channel, out var reason);
            if (targets is null) problem = reason;
        }
        if (problem is not null) return Refused(c, problem);
        await Clients.Clients(targets!).SendAsync(ChatClientMethods.Messages, new ChatMessages(channel!, [c.UserId], [message!]));
        return ChatOperationResult.Success;
    }

    public async Task<ChatOperationResult> SendPrivateMessage(string? target, string? message)
    {
        var c = Me;
        var problem = CheckMessage(c, message) ?? (_chat.ValidUserId(target) ? null : "Missing or invalid target user id");
        if (problem is not null) return Refused(c, problem);
        await Clients.Clients(_chat.PrivateTargets(c, target!)).SendAsync(ChatClientMethods.PrivateMessage, new ChatPrivateMessage(c.UserId, target!, message!));
        return ChatOperationResult.Success;
    }

    public async Task<ChatOperationResult> SetOnlineStatus(int status)
    {
        var c = Me;
        if (!ChatUserStatus.IsValid(status)) return Refused(c, $"Status {status} is not one of 0 to 6");
        await Send(_chat.SetStatus(c, status));
        return ChatOperationResult.Success;
    }

    /// <summary>Follows these users; their current presence comes back at once as status updates. Only friends: presence is not public.</summary>
    public async Task<ChatOperationResult> AddFriends(string[]? userIds)
    {
        var c = Me;
        if (userIds is null || userIds.Any(u => !_chat.ValidUserId(u))) return Refused(c, "Friend ids must be 1 to " + _options.MaxUserIdLength + " characters");
        if (userIds.Length > _options.MaxFriendsPerUser) return Refused(c, $"At most {_options.MaxFriendsPerUser} friends can be followed");
        var friends = await _friends.FriendsOfAsync(c.UserId, Context.ConnectionAborted);
        var strangers = userIds.Count(u => !friends.Contains(u));
        if (strangers > 0) return Refused(c, $"Only friends' presence can be followed; {strangers} of these are not on the friends list");
        var current = _chat.AddFriends(c, userIds);
        if (current is null) return Refused(c, $"At most {_options.MaxFriendsPerUser} friends can be followed");
        foreach (var s in current) await Clients.Caller.SendAsync(ChatClientMethods.StatusUpdate, s);
        return ChatOperationResult.Success;
    }

    public Task<ChatOperationResult> RemoveFriends(string[]? userIds)
    {
        _chat.RemoveFriends(Me, userIds ?? []);
        return Task.FromResult(ChatOperationResult.Success);
    }

    private string? CheckMessage(ChatConnection c, string? message)
    {
        if (message is null) return "Missing message";
        if (message.Length > _options.MaxChatMessageLength) return $"Message is longer than {_options.MaxChatMessageLength} characters";
        if (!Accounts.TextRules.IsClean(message, false)) return "Message holds control characters (NUL, line breaks and the like) or a broken character";
        if (!c.Messages.TryTake()) return $"Too many messages: at most {_options.ChatMessagesPerSecond:0.#} a second";
        return null;
    }

    private ChatOperationResult Refused(ChatConnection c, string problem)
    {
        if (c.Refusals.ShouldLog(out var skipped))
            _log.LogWarning("Refused chat call from {User}: {Reason}{More}", c.UserId, problem, skipped > 0 ? $" ({skipped} more refused)" : "");
        return ChatOperationResult.Fail(problem);
    }

    private ChatConnection Me => Context.Items[ConnectionKey] as ChatConnection ?? throw new HubException("Not connected");

    private async Task Send(List<RoomNotice> notices)
    {
        foreach (var n in notices)
            if (n.To.Count > 0) await Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
    }
}
