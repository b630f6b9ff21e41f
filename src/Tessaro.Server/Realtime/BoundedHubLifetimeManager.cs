using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The hubs' senders: every connection has a bounded <see cref="OutgoingQueue"/>, so a client that stops
/// reading never delays the sender or anyone else, and is dropped when its queue is full. A message to many
/// is encoded once for all of them, and a send to named connections looks them up instead of scanning all.
/// </summary>
internal sealed class BoundedHubLifetimeManager<THub>(RealtimeOptions options, ILogger<BoundedHubLifetimeManager<THub>> log) : HubLifetimeManager<THub>
    where THub : Hub
{
    private readonly ConcurrentDictionary<string, OutgoingQueue> _connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, OutgoingQueue>> _groups = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _connections[connection.ConnectionId] = new OutgoingQueue(connection, options.MaxQueuedMessagesPerConnection, Overflowed);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _connections.TryRemove(connection.ConnectionId, out _);
        foreach (var (name, members) in _groups)
        {
            if (members.TryRemove(connection.ConnectionId, out _) && members.IsEmpty) _groups.TryRemove(KeyValuePair.Create(name, members));
        }
        return Task.CompletedTask;
    }

    private void Overflowed(OutgoingQueue q) =>
        log.LogWarning("Dropped connection {Connection}: it stopped reading and more than {Bound} messages waited for it",
            q.Connection.ConnectionId, options.MaxQueuedMessagesPerConnection);

    private static SerializedHubMessage Message(string methodName, object?[] args) => new(new InvocationMessage(methodName, args));

    private static Task SendTo(IEnumerable<OutgoingQueue> targets, SerializedHubMessage message)
    {
        foreach (var q in targets) q.Send(message);
        return Task.CompletedTask;
    }

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendTo(_connections.Values, Message(methodName, args));

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        SendTo(_connections.Values.Where(q => !excludedConnectionIds.Contains(q.Connection.ConnectionId)), Message(methodName, args));

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendConnectionsAsync([connectionId], methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = Message(methodName, args);
        foreach (var id in connectionIds)
            if (_connections.TryGetValue(id, out var q)) q.Send(message);
        return Task.CompletedTask;
    }

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        _groups.TryGetValue(groupName, out var members) ? SendTo(members.Values, Message(methodName, args)) : Task.CompletedTask;

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = Message(methodName, args);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groupNames)
            if (_groups.TryGetValue(g, out var members))
                foreach (var (id, q) in members)
                    if (seen.Add(id)) q.Send(message);
        return Task.CompletedTask;
    }

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        _groups.TryGetValue(groupName, out var members)
            ? SendTo(members.Values.Where(q => !excludedConnectionIds.Contains(q.Connection.ConnectionId)), Message(methodName, args))
            : Task.CompletedTask;

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendUsersAsync([userId], methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendTo(_connections.Values.Where(q => q.Connection.UserIdentifier is { } u && userIds.Contains(u)), Message(methodName, args));

    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        if (_connections.TryGetValue(connectionId, out var q))
            _groups.GetOrAdd(groupName, _ => new ConcurrentDictionary<string, OutgoingQueue>(StringComparer.Ordinal))[connectionId] = q;
        return Task.CompletedTask;
    }

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        if (_groups.TryGetValue(groupName, out var members) && members.TryRemove(connectionId, out _) && members.IsEmpty)
            _groups.TryRemove(KeyValuePair.Create(groupName, members));
        return Task.CompletedTask;
    }
}
