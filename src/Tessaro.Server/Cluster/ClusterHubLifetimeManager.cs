using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using StackExchange.Redis;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// The cluster's hub senders. A connection of this instance gets everything through its bounded
/// <see cref="OutgoingQueue"/>, whether it was sent here or arrived from another instance, so one that stops
/// reading is dropped by its bound and holds up no sender and no other delivery. Between instances a message goes
/// through Redis once, already encoded, naming the connections, the groups or the users it is for.
/// <para>
/// Causal order: each instance hears all of its hub's Redis channels through one pattern subscription and takes
/// the messages one at a time, in the order Redis took them, only queueing them. A sender publishes before it
/// hands anything to the connections here. So a reaction can never reach anyone before the message it answers:
/// whoever reacted got that message from the instance's one ordered stream (or from the sender's instance after
/// its publish), and every other member there had it queued by then. Room events go to a member's event channel
/// wherever they come from, so a member with a channel gets all of the room's events on one stream.
/// </para>
/// </summary>
internal sealed class ClusterHubLifetimeManager<THub> : HubLifetimeManager<THub>, IRoomEventCarrier
    where THub : Hub
{
    private readonly BoundedHubLifetimeManager<THub> _local;
    private readonly ClusterHubBus _bus;
    private readonly EventChannels _channels;
    private readonly IReadOnlyList<IHubProtocol> _protocols;
    private readonly ILogger<ClusterHubLifetimeManager<THub>> _log;
    private readonly string _prefix;
    private readonly Guid _self = Guid.NewGuid();
    private readonly SemaphoreSlim _listenGate = new(1, 1);
    private ChannelMessageQueue? _heard;

    public ClusterHubLifetimeManager(ClusterHubBus bus, EventChannels channels, ServerOptions options, DroppedReaders dropped, IHubProtocolResolver protocols, ILoggerFactory loggers)
    {
        _local = new BoundedHubLifetimeManager<THub>(options.Realtime, dropped, loggers.CreateLogger<BoundedHubLifetimeManager<THub>>());
        _bus = bus;
        _channels = channels;
        _protocols = protocols.AllProtocols;
        _log = loggers.CreateLogger<ClusterHubLifetimeManager<THub>>();
        _prefix = bus.Prefix + typeof(THub).Name + ":";
    }

    private RedisChannel ConnectionsChannel => RedisChannel.Literal(_prefix + "c");

    private RedisChannel EventsChannel => RedisChannel.Literal(_prefix + "e");

    private RedisChannel GroupChannel(string name) => RedisChannel.Literal(_prefix + "g:" + name);

    private RedisChannel AllChannel => RedisChannel.Literal(_prefix + "all");

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        await _local.OnConnectedAsync(connection);
        try
        {
            await ListenAsync();
        }
        catch
        {
            await _local.OnDisconnectedAsync(connection);
            throw;
        }
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection) => _local.OnDisconnectedAsync(connection);

    /// <summary>The one subscription, made before the first connection here can be sent anything.</summary>
    private async Task ListenAsync()
    {
        if (Volatile.Read(ref _heard) is not null) return;
        await _listenGate.WaitAsync();
        try
        {
            if (_heard is not null) return;
            var queue = await (await _bus.SubscriberAsync()).SubscribeAsync(RedisChannel.Pattern(GlobEscaped(_prefix) + "*"));
            // one message at a time, in the order Redis delivered them
            queue.OnMessage(m => Received(m.Message));
            _heard = queue;
        }
        finally
        {
            _listenGate.Release();
        }
    }

    private static string GlobEscaped(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (ch is '*' or '?' or '[' or ']' or '\\') b.Append('\\');
            b.Append(ch);
        }
        return b.ToString();
    }

    /// <summary>From another instance: only queued for the connections here, so the next message waits for nobody.</summary>
    private void Received(RedisValue value)
    {
        var payload = (byte[]?)value;
        if (payload is not null && ClusterHubMessage.IsFrom(payload, _self)) return;
        var m = ClusterHubMessage.Decode(payload);
        if (m is null)
        {
            _log.LogWarning("Ignored a hub message from another instance that is not of this server's form");
            return;
        }
        try
        {
            switch (m.Kind)
            {
                case ClusterHubMessage.ToConnection when m.Message is not null:
                    _local.DeliverToConnections(m.Names, m.Message);
                    break;
                case ClusterHubMessage.RoomEvent:
                    if (LocalEventCarrier.HubEvent(m.Record) is null) _log.LogWarning("Ignored a room event from another instance that is not one record");
                    else DeliverEventHere(m.Names, m.Record);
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
                // Only the connection's own instance acts; the others hear it too and must not send it on again.
                // Done here, before the next message, so a send to the group right after the join reaches it.
                case ClusterHubMessage.JoinGroup when m.Names.Length == 2 && _local.IsLocal(m.Names[0]):
                    _local.AddToGroupAsync(m.Names[0], m.Names[1]).GetAwaiter().GetResult();
                    break;
                case ClusterHubMessage.LeaveGroup when m.Names.Length == 2 && _local.IsLocal(m.Names[0]):
                    _local.RemoveFromGroupAsync(m.Names[0], m.Names[1]).GetAwaiter().GetResult();
                    break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // a connection going away as the message arrived; its end is handled where it is reported
            _log.LogDebug("A hub message from another instance was not delivered: {Error}", e.Message);
        }
    }

    private byte[] Encode(byte kind, IReadOnlyList<string>? names, IReadOnlyList<string>? excluded, SerializedHubMessage? message) =>
        ClusterHubMessage.Encode(kind, _self, names, excluded, message, _protocols);

    /// <summary>
    /// Publishes, then delivers here, then waits for Redis: once the publish is handed to the connection (commands
    /// leave it in the order given), nobody here can react fast enough to get ahead of it.
    /// </summary>
    private async Task PublishThenDeliverAsync(RedisChannel channel, byte[] payload, Action deliverHere)
    {
        Task published;
        try
        {
            published = (await _bus.SubscriberAsync()).PublishAsync(channel, payload);
        }
        catch (Exception e)
        {
            // Redis out of reach: the connections here still get it, and the caller hears of the failure
            published = Task.FromException(e);
        }
        deliverHere();
        await published;
    }

    private Task PublishAsync(RedisChannel channel, byte[] payload) => PublishThenDeliverAsync(channel, payload, static () => { });

    public async Task CarryAsync(IReadOnlyList<string> connectionIds, byte[] record)
    {
        List<string>? elsewhere = null;
        foreach (var id in connectionIds)
            if (!_local.IsLocal(id)) (elsewhere ??= []).Add(id);
        if (elsewhere is null)
        {
            DeliverEventHere(connectionIds, record);
            return;
        }
        var payload = ClusterHubMessage.Encode(ClusterHubMessage.RoomEvent, _self, elsewhere, null, null, _protocols, record);
        await PublishThenDeliverAsync(EventsChannel, payload, () => DeliverEventHere(connectionIds, record));
    }

    /// <summary>To the connections of this instance among these: on the event channel, else as the hub's message.</summary>
    private void DeliverEventHere(IReadOnlyList<string> connectionIds, byte[] record)
    {
        SerializedHubMessage? asHubMessage = null;
        foreach (var id in connectionIds)
        {
            if (_channels.Find(id) is { } channel && channel.Enqueue(record)) continue;
            if (!_local.IsLocal(id)) continue;
            asHubMessage ??= BoundedHubLifetimeManager<THub>.Message(RoomClientMethods.Event, [LocalEventCarrier.HubEvent(record)]);
            _local.DeliverToConnections([id], asHubMessage);
        }
    }

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendConnectionsAsync([connectionId], methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        List<string>? elsewhere = null;
        foreach (var id in connectionIds)
            if (!_local.IsLocal(id)) (elsewhere ??= []).Add(id);
        if (elsewhere is null)
        {
            _local.DeliverToConnections(connectionIds, message);
            return Task.CompletedTask;
        }
        // one message for all of them, so each instance hands it to its own in one go
        return PublishThenDeliverAsync(ConnectionsChannel, Encode(ClusterHubMessage.ToConnection, elsewhere, null, message),
            () => _local.DeliverToConnections(connectionIds, message));
    }

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendGroupExceptAsync(groupName, methodName, args, [], cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        return PublishThenDeliverAsync(GroupChannel(groupName), Encode(ClusterHubMessage.ToGroups, [groupName], excludedConnectionIds, message),
            () => _local.DeliverToGroups([groupName], excludedConnectionIds, message));
    }

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        // one message for all the groups, so a connection in several of them gets it once
        return PublishThenDeliverAsync(AllChannel, Encode(ClusterHubMessage.ToGroups, groupNames, null, message),
            () => _local.DeliverToGroups(groupNames, null, message));
    }

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAllExceptAsync(methodName, args, [], cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        return PublishThenDeliverAsync(AllChannel, Encode(ClusterHubMessage.ToAll, null, excludedConnectionIds, message),
            () => _local.DeliverToAll(excludedConnectionIds, message));
    }

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendUsersAsync([userId], methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default)
    {
        var message = BoundedHubLifetimeManager<THub>.Message(methodName, args);
        return PublishThenDeliverAsync(AllChannel, Encode(ClusterHubMessage.ToUsers, userIds, null, message),
            () => _local.DeliverToUsers(userIds, message));
    }

    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        // the instance that holds the connection does it when it hears this; there is no answer
        _local.IsLocal(connectionId)
            ? _local.AddToGroupAsync(connectionId, groupName, cancellationToken)
            : PublishAsync(ConnectionsChannel, Encode(ClusterHubMessage.JoinGroup, [connectionId, groupName], null, null));

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        _local.IsLocal(connectionId)
            ? _local.RemoveFromGroupAsync(connectionId, groupName, cancellationToken)
            : PublishAsync(ConnectionsChannel, Encode(ClusterHubMessage.LeaveGroup, [connectionId, groupName], null, null));
}
