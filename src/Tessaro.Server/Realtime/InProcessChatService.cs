/*
 * Serves chat from an in-memory registry. Connecting, disconnecting and status changes return
 * notices that Send delivers to other connections; the remaining calls finish synchronously and
 * hand their result straight back, wrapped in a completed task.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The chat of a single server: the registry in memory, its presence notices sent after its lock.</summary>
internal sealed class InProcessChatService(ChatRegistry chat, IHubContext<ChatHub> hub) : IChatService
{
    public ConnectionCounter Connections => chat.Connections;

    public bool ValidUserId(string? id) => chat.ValidUserId(id);

    /// <summary>
    /// The registry call runs before Send starts, so the connection is already registered when the
    /// first notice leaves.
    /// </summary>
    public ValueTask ConnectAsync(ChatConnection c) => Send(chat.Connect(c));

    public ValueTask DisconnectAsync(ChatConnection c) => Send(chat.Disconnect(c));

    public ValueTask<ChatSubscribeResult> SubscribeAsync(ChatConnection c, string[]? channels) => ValueTask.FromResult(chat.Subscribe(c, channels));

    public ValueTask<string[]> UnsubscribeAsync(ChatConnection c, string[]? channels) => ValueTask.FromResult(chat.Unsubscribe(c, channels));

    /// <summary>
    /// The registry's extra out value is dropped; callers see only the targets or null.
    /// </summary>
    public ValueTask<string[]?> PublishTargetsAsync(ChatConnection c, string? channel) => ValueTask.FromResult(chat.PublishTargets(c, channel, out _));

    public ValueTask<string[]> PrivateTargetsAsync(ChatConnection c, string target) => ValueTask.FromResult(chat.PrivateTargets(c, target));

    public ValueTask SetStatusAsync(ChatConnection c, int status) => Send(chat.SetStatus(c, status));

    public ValueTask<ChatStatusUpdate[]?> AddFriendsAsync(ChatConnection c, string[] ids) => ValueTask.FromResult(chat.AddFriends(c, ids));

    public ValueTask RemoveFriendsAsync(ChatConnection c, string[] ids)
    {
        chat.RemoveFriends(c, ids);
        return ValueTask.CompletedTask;
    }

    private async ValueTask Send(List<RoomNotice> notices)
    {
        // Each send is awaited before the next, which keeps the registry's order; a notice with no
        // recipients is skipped.
        foreach (var n in notices)
            if (n.To.Count > 0) await hub.Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
    }
}
