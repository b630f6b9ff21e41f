using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The cluster's senders: the Redis backplane carries every message between instances, and this hands it
/// stand-ins of the local connections whose writes go through bounded <see cref="OutgoingQueue"/>s, the same
/// ones a single server uses. The backplane awaits its local writes, so without them one client that stops
/// reading would hold up every delivery to its groups on its instance.
/// </summary>
internal sealed class BoundedBackplaneLifetimeManager<THub>(RedisHubLifetimeManager<THub> inner, RealtimeOptions options,
    ILoggerFactory loggers, ILogger<BoundedBackplaneLifetimeManager<THub>> log) : HubLifetimeManager<THub>
    where THub : Hub
{
    private readonly ConcurrentDictionary<string, QueuedHubConnection> _local = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        // The callback only logs; the entry in _local stays until OnDisconnectedAsync takes it
        // out.
        var queue = new OutgoingQueue(connection, options.MaxQueuedMessagesPerConnection, q =>
            log.LogWarning("Dropped connection {Connection}: it stopped reading and more than {Bound} messages waited for it",
                q.Connection.ConnectionId, options.MaxQueuedMessagesPerConnection));
        var standIn = new QueuedHubConnection(connection, queue, loggers);
        _local[connection.ConnectionId] = standIn;
        return inner.OnConnectedAsync(standIn);
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        // Removing and looking up in one step lets only one call go on for each connection; a
        // repeated call, or one for a connection that was never registered, ends here without
        // reaching the inner manager.
        if (!_local.TryRemove(connection.ConnectionId, out var standIn)) return;
        await inner.OnDisconnectedAsync(standIn);
        standIn.Abort();
    }

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendAllAsync(methodName, args, cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendAllExceptAsync(methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionAsync(connectionId, methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionsAsync(connectionIds, methodName, args, cancellationToken);

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupAsync(groupName, methodName, args, cancellationToken);

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupsAsync(groupNames, methodName, args, cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendGroupExceptAsync(groupName, methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUserAsync(userId, methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUsersAsync(userIds, methodName, args, cancellationToken);

    /// <summary>
    /// The id may belong to a connection on another instance; the Redis manager then passes the
    /// change on to the others, so it must not be filtered by _local.
    /// </summary>
    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.AddToGroupAsync(connectionId, groupName, cancellationToken);

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.RemoveFromGroupAsync(connectionId, groupName, cancellationToken);
}
