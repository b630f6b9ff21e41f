using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using StackExchange.Redis;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// The cluster's hub senders. A connection of this instance gets everything through its bounded
/// <see cref="OutgoingQueue"/>, whether it was sent here or arrived from another instance, so one that stops
/// reading is dropped by its bound and holds up no sender and no other delivery. Between instances a message goes
/// through Redis once, already encoded: on the channel of each target connection, of the group, or of all
/// instances for the rarer sends to everyone or to users. Each channel's messages are taken in order and only
/// queued, never awaited.
/// </summary>
internal sealed class ClusterHubLifetimeManager<THub> : HubLifetimeManager<THub>
    where THub : Hub
{
    private readonly BoundedHubLifetimeManager<THub> _local;
    private readonly ClusterHubBus _bus;
    private readonly IReadOnlyList<IHubProtocol> _protocols;
    private readonly ILogger<ClusterHubLifetimeManager<THub>> _log;
    private readonly string _prefix;
    private readonly Guid _self = Guid.NewGuid();
    private readonly ConcurrentDictionary<string, ChannelMessageQueue> _connectionQueues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChannelMessageQueue> _groupQueues = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _groupGate = new(1, 1);
    private readonly SemaphoreSlim _allGate = new(1, 1);
    private ChannelMessageQueue? _allQueue;

    public ClusterHubLifetimeManager(ClusterHubBus bus, ServerOptions options, DroppedReaders dropped, IHubProtocolResolver protocols, ILoggerFactory loggers)
    {
        _local = new BoundedHubLifetimeManager<THub>(options.Realtime, dropped, loggers.CreateLogger<BoundedHubLifetimeManager<THub>>());
        _bus = bus;
        _protocols = protocols.AllProtocols;
        _log = loggers.CreateLogger<ClusterHubLifetimeManager<THub>>();
        _prefix = bus.Prefix + typeof(THub).Name + ":";
    }

    private RedisChannel ConnectionChannel(string id) => RedisChannel.Literal(_prefix + "c:" + id);

    private RedisChannel GroupChannel(string name) => RedisChannel.Literal(_prefix + "g:" + name);

    private RedisChannel AllChannel => RedisChannel.Literal(_prefix + "all");

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        await _local.OnConnectedAsync(connection);
        try
        {
            await ListenToAllAsync();
            var id = connection.ConnectionId;
            var queue = await (await _bus.SubscriberAsync()).SubscribeAsync(ConnectionChannel(id));
            queue.OnMessage(m => Received(m.Message, id));
            _connectionQueues[id] = queue;
        }
        catch
        {
            await _local.OnDisconnectedAsync(connection);
            throw;
        }
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        var id = connection.ConnectionId;
        var groups = _local.GroupsOf(id);
        await _local.OnDisconnectedAsync(connection);
        if (_connectionQueues.TryRemove(id, out var queue)) await Quietly(queue.UnsubscribeAsync());
        foreach (var g in groups) await ForgetGroupIfEmptyAsync(g);
    }

    private async Task ListenToAllAsync()
    {
        if (Volatile.Read(ref _allQueue) is not null) return;
        await _allGate.WaitAsync();
        try
        {
            if (_allQueue is not null) return;
            var queue = await (await _bus.SubscriberAsync()).SubscribeAsync(AllChannel);
            queue.OnMessage(m => Received(m.Message, null));
            _allQueue = queue;
        }
        finally
        {
            _allGate.Release();
        }
    }

    /// <summary>From another instance: only queued for the connections here, so the next message of the channel waits for nobody.</summary>
    private void Received(RedisValue value, string? connectionId)
    {
        var m = ClusterHubMessage.Decode(value);
        if (m is null)
        {
            _log.LogWarning("Ignored a hub message from another instance that is not of this server's form");
            return;
        }
        if (m.From == _self) return;
        try
        {
            switch (m.Kind)
            {
                case ClusterHubMessage.ToConnection when connectionId is not null && m.Message is not null:
                    _local.DeliverToConnections([connectionId], m.Message);
                    break;
                case ClusterHubMessage.ToGroups when m.Message is not null:
                    _local.DeliverToGroups(m.Names, m.Excluded, m.Message);
                    break;
                case ClusterHubMessage.ToAll when m.Message is not null:
                    _local.DeliverToAll(m.Excluded, m.Message);
                    break;
                case ClusterHubMessage.ToUsers when m.Message is not null:
                    _local.DeliverToUsers(m.Names, m.Message);
                    break;
                case ClusterHubMessage.JoinGroup when connectionId is not null && m.Names.Length == 1:
                    _ = Quietly(AddToGroupAsync(connectionId, m.Names[0]));
                    break;
                case ClusterHubMessage.LeaveGroup when connectionId is not null && m.Names.Length == 1:
                    _ = Quietly(RemoveFromGroupAsync(connectionId, m.Names[0]));
                    break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // a connection going away as the message arrived; its end is handled where it is reported
            _log.LogDebug("A hub message from another instance was not delivered: {Error}", e.Message);
        }
    }

    private async Task Quietly(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            _log.LogWarning("Hub subscription change failed: {Error}", e.Message);
        }
    }

    private byte[] Encode(byte kind, IReadOnlyList<string>? names, IReadOnlyList<string>? excluded, SerializedHubMessage? message) =>
        ClusterHubMessage.Encode(kind, _self, names, excluded, message, _protocols);

    private async Task PublishAsync(RedisChannel channel, byte[] payload) =>
        await (await _bus.SubscriberAsync()).PublishAsync(channel, payload);

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendConnectionsAsync([connectionId], methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        List<string>? elsewhere = null;
        foreach (var id in connectionIds)
        {
            if (_local.IsLocal(id)) _local.DeliverToConnections([id], message);
            else (elsewhere ??= []).Add(id);
        }
        if (elsewhere is null) return Task.CompletedTask;
        var payload = Encode(ClusterHubMessage.ToConnection, null, null, message);
        return elsewhere.Count == 1
            ? PublishAsync(ConnectionChannel(elsewhere[0]), payload)
            : Task.WhenAll(elsewhere.Select(id => PublishAsync(ConnectionChannel(id), payload)));
    }

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendGroupExceptAsync(groupName, methodName, args, [], cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        _local.DeliverToGroups([groupName], excludedConnectionIds, message);
        return PublishAsync(GroupChannel(groupName), Encode(ClusterHubMessage.ToGroups, [groupName], excludedConnectionIds, message));
    }

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        _local.DeliverToGroups(groupNames, null, message);
        // one message for all the groups, so a connection in several of them gets it once
        return PublishAsync(AllChannel, Encode(ClusterHubMessage.ToGroups, groupNames, null, message));
    }

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAllExceptAsync(methodName, args, [], cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        _local.DeliverToAll(excludedConnectionIds, message);
        return PublishAsync(AllChannel, Encode(ClusterHubMessage.ToAll, null, excludedConnectionIds, message));
    }

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendUsersAsync([userId], methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        _local.DeliverToUsers(userIds, message);
        return PublishAsync(AllChannel, Encode(ClusterHubMessage.ToUsers, userIds, null, message));
    }

    public override async Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        if (!_local.IsLocal(connectionId))
        {
            // the instance that holds the connection does it when it hears this; there is no answer
            await PublishAsync(ConnectionChannel(connectionId), Encode(ClusterHubMessage.JoinGroup, [groupName], null, null));
            return;
        }
        await _local.AddToGroupAsync(connectionId, groupName, cancellationToken);
        await _groupGate.WaitAsync(cancellationToken);
        try
        {
            if (_groupQueues.ContainsKey(groupName) || !_local.HasMembers(groupName)) return;
            var queue = await (await _bus.SubscriberAsync()).SubscribeAsync(GroupChannel(groupName));
            queue.OnMessage(m => Received(m.Message, null));
            _groupQueues[groupName] = queue;
        }
        finally
        {
            _groupGate.Release();
        }
    }

    public override async Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        if (!_local.IsLocal(connectionId))
        {
            await PublishAsync(ConnectionChannel(connectionId), Encode(ClusterHubMessage.LeaveGroup, [groupName], null, null));
            return;
        }
        await _local.RemoveFromGroupAsync(connectionId, groupName, cancellationToken);
        await ForgetGroupIfEmptyAsync(groupName);
    }

    /// <summary>Stops hearing a group once no connection here is in it; decided under the gate, so a join at the same time keeps it.</summary>
    private async Task ForgetGroupIfEmptyAsync(string groupName)
    {
        await _groupGate.WaitAsync();
        try
        {
            if (_local.HasMembers(groupName) || !_groupQueues.Remove(groupName, out var queue)) return;
            await Quietly(queue.UnsubscribeAsync());
        }
        finally
        {
            _groupGate.Release();
        }
    }
}
