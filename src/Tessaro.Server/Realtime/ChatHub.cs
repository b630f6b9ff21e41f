/*
 * Receives the chat clients' SignalR calls, checks their input and sends the resulting messages,
 * while the chat service keeps subscriptions, presence and follows. OnConnectedAsync stores a
 * ChatConnection in Context.Items, and the other methods reach it through Me because a hub object
 * lives for one call only. Publish and SendPrivateMessage ask the service for connection ids and
 * then send to them from here. Bad input is answered with a failed result built by Refused, which
 * also logs it; only a refused or unknown connection gets an exception.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Web;

namespace Tessaro.Server.Realtime;

/// <summary>The chat service: channels, private messages and friends' presence. The user id is the token's player.</summary>
internal sealed class ChatHub : Hub, IRateLimitedHub
{
    private const string ConnectionKey = "tessaro.chat-connection";
    private readonly IChatService _chat;
    private readonly RealtimeOptions _options;
    private readonly ILogger<ChatHub> _log;
    private readonly IFriendDirectory _friends;

    public ChatHub(IChatService chat, RealtimeOptions options, ILogger<ChatHub> log, IFriendDirectory friends)
    {
        _friends = friends;
        _chat = chat;
        _options = options;
        _log = log;
    }

    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var user = Context.UserIdentifier;
        // Kept as the reason when the token gave no user, since TryAdd is then skipped.
        var reason = "Missing, expired or invalid access token";
        if (user is null || !_chat.Connections.TryAdd(user, out reason))
        {
            _log.LogInformation("Refused chat connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        if (!RealtimeIdentity.Admit(Context, user, out reason))
        {
            // Gives back the slot TryAdd took; with no ChatConnection stored, OnDisconnectedAsync
            // would not do it.
            _chat.Connections.Remove(user);
            _log.LogInformation("Refused chat connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        var c = new ChatConnection(Context.ConnectionId, user);
        Context.Items[ConnectionKey] = c;
        await _chat.ConnectAsync(c);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        RealtimeIdentity.Untrack(Context);
        // Nothing was stored for a refused connection, so there is no slot or subscription to
        // release.
        if (Context.Items[ConnectionKey] is not ChatConnection c) return;
        _chat.Connections.Remove(c.UserId);
        await _chat.DisconnectAsync(c);
    }

    public async Task<ChatSubscribeResult> Subscribe(string[]? channels) => await _chat.SubscribeAsync(Me, channels);

    public async Task<string[]> Unsubscribe(string[]? channels) => await _chat.UnsubscribeAsync(Me, channels);

    /// <summary>
    /// The message is checked first and the service is asked for targets only if it passes, so a
    /// message that is both too long and for an unknown channel is refused for its length.
    /// </summary>
    [HubRateLimit(HubRateLimitAttribute.ChatMessages)]
    public async Task<ChatOperationResult> Publish(string? channel, string? message)
    {
        var c = Me;
        var problem = CheckMessage(c, message);
        string[]? targets = null;
        if (problem is null)
        {
            targets = await _chat.PublishTargetsAsync(c, channel);
            if (targets is null) problem = "Not subscribed to that channel";
        }
        if (problem is not null) return Refused(c, problem);
        // The null-forgiving marks rest on the checks above: no problem means the message is set
        // and the service returned targets. The payload holds parallel lists of senders and texts,
        // here with one entry each.
        await Clients.Clients(targets!).SendAsync(ChatClientMethods.Messages, new ChatMessages(channel!, [c.UserId], [message!]));
        return ChatOperationResult.Success;
    }

    [HubRateLimit(HubRateLimitAttribute.ChatMessages)]
    public async Task<ChatOperationResult> SendPrivateMessage(string? target, string? message)
    {
        var c = Me;
        // The target is looked at only when the message is fine, so one reason is reported at a
        // time.
        var problem = CheckMessage(c, message) ?? (_chat.ValidUserId(target) ? null : "Missing or invalid target user id");
        if (problem is not null) return Refused(c, problem);
        // Success does not mean the target was online: ChatRegistry.PrivateTargets then returns
        // just the sending connection, which gets its copy.
        await Clients.Clients(await _chat.PrivateTargetsAsync(c, target!)).SendAsync(ChatClientMethods.PrivateMessage, new ChatPrivateMessage(c.UserId, target!, message!));
        return ChatOperationResult.Success;
    }

    public async Task<ChatOperationResult> SetOnlineStatus(int status)
    {
        var c = Me;
        if (!ChatUserStatus.IsValid(status)) return Refused(c, $"Status {status} is not one of 0 to 6");
        await _chat.SetStatusAsync(c, status);
        return ChatOperationResult.Success;
    }

    /// <summary>Follows these users; their current presence comes back at once as status updates. Only friends: presence is not public.</summary>
    public async Task<ChatOperationResult> AddFriends(string[]? userIds)
    {
        var c = Me;
        if (userIds is null || userIds.Any(u => !_chat.ValidUserId(u))) return Refused(c, "Friend ids must be 1 to " + _options.MaxUserIdLength + " characters");
        // Counts the raw array, duplicates included, and so bounds the work before the friends
        // list is fetched. The service's later check covers the friends already followed.
        if (userIds.Length > _options.MaxFriendsPerUser) return Refused(c, $"At most {_options.MaxFriendsPerUser} friends can be followed");
        var friends = await _friends.FriendsOfAsync(c.UserId, Context.ConnectionAborted);
        // Counts entries, not distinct users: one stranger listed twice gives 2. A single stranger
        // refuses the whole request, so nobody is followed.
        var strangers = userIds.Count(u => !friends.Contains(u));
        if (strangers > 0) return Refused(c, $"Only friends' presence can be followed; {strangers} of these are not on the friends list");
        var current = await _chat.AddFriendsAsync(c, userIds);
        // Null means that the new ids together with those already followed would pass the bound,
        // even though this request alone did not.
        if (current is null) return Refused(c, $"At most {_options.MaxFriendsPerUser} friends can be followed");
        // The updates are sent before the method returns, so they go out ahead of its result.
        foreach (var s in current) await Clients.Caller.SendAsync(ChatClientMethods.StatusUpdate, s);
        return ChatOperationResult.Success;
    }

    public async Task<ChatOperationResult> RemoveFriends(string[]? userIds)
    {
        // A null list counts as empty, and the call succeeds with nothing removed.
        await _chat.RemoveFriendsAsync(Me, userIds ?? []);
        return ChatOperationResult.Success;
    }

    /// <summary>
    /// Gives a rate-limited call the same failed result as other refusals, so clients need no
    /// separate handling and the log stays throttled.
    /// </summary>
    public ValueTask<object?> RateLimitedAsync(string policy, string reason) => ValueTask.FromResult<object?>(Refused(Me, reason));

    /// <summary>
    /// Returns null when the message may be sent, else the first problem found. The length is in
    /// UTF-16 units, so an emoji outside the basic plane counts as 2.
    /// </summary>
    private string? CheckMessage(ChatConnection c, string? message)
    {
        if (message is null) return "Missing message";
        if (message.Length > _options.MaxChatMessageLength) return $"Message is longer than {_options.MaxChatMessageLength} characters";
        if (!TextRules.IsClean(message, false)) return "Message holds control characters (NUL, line breaks and the like) or a broken character";
        return null;
    }

    /// <summary>
    /// The caller gets the reason each time, but the log line is written only when this
    /// connection's throttle allows, with the number of refusals skipped since.
    /// </summary>
    private ChatOperationResult Refused(ChatConnection c, string problem)
    {
        if (c.Refusals.ShouldLog(out var skipped))
            _log.LogWarning("Refused chat call from {User}: {Reason}{More}", c.UserId, problem, skipped > 0 ? $" ({skipped} more refused)" : "");
        return ChatOperationResult.Fail(problem);
    }

    private ChatConnection Me => Context.Items[ConnectionKey] as ChatConnection ?? throw new HubException("Not connected");
}
