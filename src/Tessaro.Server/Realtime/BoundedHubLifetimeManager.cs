/*
 * Keeps one instance's hub connections and groups in memory and turns each SignalR send into a
 * message placed on the right outgoing queues. The Send methods wrap the call once with Message
 * and pass it to a Deliver method, which picks the queues; the Deliver methods are public so that
 * a ready message can be handed in directly. A connection must have gone through OnConnectedAsync
 * before it can join a group or receive anything. The returned tasks are already complete: they
 * say that messages were handed to the queues, not that a client got them, and the cancellation
 * tokens are not looked at.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The hubs' senders: every connection has a bounded <see cref="OutgoingQueue"/>, so a client that stops
/// reading never delays the sender or anyone else, and is dropped when its queue is full. A message to many
/// is encoded once for all of them, and a send to named connections looks them up instead of scanning all.
/// In a cluster the same queues take what arrives from the other instances (see ClusterHubLifetimeManager).
/// </summary>
internal sealed class BoundedHubLifetimeManager<THub>(RealtimeOptions options, DroppedReaders dropped, ILogger<BoundedHubLifetimeManager<THub>> log) : HubLifetimeManager<THub>
    where THub : Hub
{
    /// <summary>
    /// Queues by connection id; an entry lives from OnConnectedAsync to OnDisconnectedAsync.
    /// </summary>
    private readonly ConcurrentDictionary<string, OutgoingQueue> _connections = new(StringComparer.Ordinal);
    /// <summary>
    /// Group name to its members, each held with the same queue object as in _connections, so a
    /// group send needs no second lookup.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, OutgoingQueue>> _groups = new(StringComparer.Ordinal);
    // Joins and leaves of groups take this lock, so a leave that empties a group and removes it cannot take
    // along a join that found the same member list a moment before; sends read the groups without it.
    private readonly Lock _groupChanges = new();

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _connections[connection.ConnectionId] = new OutgoingQueue(connection, options.MaxQueuedMessagesPerConnection, Overflowed);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        // Taken out first, so a join that looks the connection up from here on finds nothing and
        // does nothing.
        _connections.TryRemove(connection.ConnectionId, out _);
        lock (_groupChanges)
        {
            // No list of groups is kept per connection, so every group is visited, and joins and
            // leaves wait meanwhile. Removing entries during the walk is allowed by
            // ConcurrentDictionary.
            foreach (var (name, members) in _groups)
            {
                // The pair form removes the group only while the name still maps to this very
                // member list.
                if (members.TryRemove(connection.ConnectionId, out _) && members.IsEmpty) _groups.TryRemove(KeyValuePair.Create(name, members));
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Handed to each queue as its overflow callback. It counts and logs but leaves the maps alone;
    /// their entries go when OnDisconnectedAsync runs.
    /// </summary>
    private void Overflowed(OutgoingQueue q)
    {
        dropped.Add();
        log.LogWarning("Dropped connection {Connection}: it stopped reading and more than {Bound} messages waited for it",
            q.Connection.ConnectionId, options.MaxQueuedMessagesPerConnection);
    }

    public bool IsLocal(string connectionId) => _connections.ContainsKey(connectionId);

    /// <summary>
    /// Lets a send to an empty or unknown group skip building a message. It is read without the
    /// lock and may be outdated a moment later, which does no harm because DeliverToGroups looks
    /// the group up again.
    /// </summary>
    private bool HasMembers(string groupName) => _groups.TryGetValue(groupName, out var members) && !members.IsEmpty;

    /// <summary>
    /// SerializedHubMessage keeps its encoded bytes per protocol, so sharing one object among the
    /// queues is what saves repeated encoding. It encodes when first asked, so the arguments must
    /// not be changed after the send.
    /// </summary>
    public static SerializedHubMessage Message(string methodName, object?[] args) => new(new InvocationMessage(methodName, args));

    private static Task SendTo(IEnumerable<OutgoingQueue> targets, SerializedHubMessage message)
    {
        foreach (var q in targets) q.Send(message);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Ids not connected here are skipped, so a list may include connections of other instances.
    /// Ids are not deduplicated: a list of a, a sends to a twice.
    /// </summary>
    public void DeliverToConnections(IEnumerable<string> connectionIds, SerializedHubMessage message)
    {
        foreach (var id in connectionIds)
            if (_connections.TryGetValue(id, out var q)) q.Send(message);
    }

    /// <summary>
    /// Values is a snapshot, so a connection that arrives during the send misses this message. The
    /// excluded list is searched for each connection, so it should stay short: 1000 connections and
    /// 3 exclusions cost up to 3000 comparisons.
    /// </summary>
    public void DeliverToAll(IReadOnlyList<string>? excluded, SerializedHubMessage message) =>
        SendTo(excluded is null or { Count: 0 } ? _connections.Values : _connections.Values.Where(q => !excluded.Contains(q.Connection.ConnectionId)), message);

    public void DeliverToGroups(IReadOnlyList<string> groupNames, IReadOnlyList<string>? excluded, SerializedHubMessage message)
    {
        // A single group cannot hold the same connection twice, so the usual case goes without the
        // set of seen ids.
        if (groupNames.Count == 1)
        {
            if (_groups.TryGetValue(groupNames[0], out var only))
                SendTo(excluded is null or { Count: 0 } ? only.Values : only.Values.Where(q => !excluded.Contains(q.Connection.ConnectionId)), message);
            return;
        }
        // Someone in several of the groups gets the message once: with a in both g1 and g2, the
        // second Add returns false and the send is skipped. A repeated group name is covered the
        // same way.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groupNames)
            if (_groups.TryGetValue(g, out var members))
                foreach (var (id, q) in members)
                    if ((excluded is null || !excluded.Contains(id)) && seen.Add(id)) q.Send(message);
    }

    /// <summary>
    /// Walks the connections rather than the users, so each connection of a user gets the message,
    /// and a user id listed twice still gives one message per connection. Connections without a
    /// user identifier are passed over.
    /// </summary>
    public void DeliverToUsers(IReadOnlyList<string> userIds, SerializedHubMessage message) =>
        SendTo(_connections.Values.Where(q => q.Connection.UserIdentifier is { } u && userIds.Contains(u)), message);

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        DeliverToAll(null, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        DeliverToAll(excludedConnectionIds, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendConnectionsAsync([connectionId], methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        DeliverToConnections(connectionIds, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        if (HasMembers(groupName)) DeliverToGroups([groupName], null, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        DeliverToGroups(groupNames, null, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        if (HasMembers(groupName)) DeliverToGroups([groupName], excludedConnectionIds, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendUsersAsync([userId], methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        DeliverToUsers(userIds, Message(methodName, args));
        return Task.CompletedTask;
    }

    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        // A connection not held here is ignored without an error.
        if (_connections.TryGetValue(connectionId, out var q))
        {
            // Finding or creating the member list and adding to it form one step under the lock.
            // Joining again just overwrites the same entry.
            lock (_groupChanges)
                _groups.GetOrAdd(groupName, _ => new ConcurrentDictionary<string, OutgoingQueue>(StringComparer.Ordinal))[connectionId] = q;
        }
        return Task.CompletedTask;
    }

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        lock (_groupChanges)
        {
            // The conditions run in order: only a leave that really removed a member, and left
            // none, drops the group. Without that, _groups would keep an empty list for each name
            // once used.
            if (_groups.TryGetValue(groupName, out var members) && members.TryRemove(connectionId, out _) && members.IsEmpty)
                _groups.TryRemove(KeyValuePair.Create(groupName, members));
        }
        return Task.CompletedTask;
    }
}
