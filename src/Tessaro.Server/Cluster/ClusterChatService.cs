/*
 * Turns chat hub actions into calls on the channel and presence grains, and keeps each
 * connection's own channels and friends beside them. Changes to those lists take the connection's
 * Turn, while publishing, private messages and status changes do not. The target methods send
 * nothing: they return the connection ids the caller should deliver to. ConnectAsync and
 * DisconnectAsync maintain _live, which SweepAsync walks to tell the grains again what this
 * instance holds.
 */
using System.Collections.Concurrent;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// The chat hub's side of cluster chat: a connection's channels and friends are kept here, where the connection is,
/// and the channel and presence grains hold who to deliver to. The channel count bound is per instance here (see the
/// docs); per-user and per-channel bounds are the same as on one server.
/// </summary>
internal sealed class ClusterChatService(IGrainFactory grains, ILocalSiloDetails silo, RealtimeOptions options, ILogger<ClusterChatService> log) : IChatService
{
    private readonly ConcurrentDictionary<ChatConnection, byte> _live = new();

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    private SiloAddress Here => silo.SiloAddress;

    public bool ValidUserId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= options.MaxUserIdLength && !id.Any(char.IsControl);

    public async ValueTask ConnectAsync(ChatConnection c)
    {
        // Added before the grain call, so a sweep that runs meanwhile already covers this
        // connection.
        _live[c] = 0;
        await Presence(c.UserId).Connect(c.ConnectionId, Here);
    }

    public async ValueTask DisconnectAsync(ChatConnection c)
    {
        await c.Turn.WaitAsync();
        try
        {
            _live.TryRemove(c, out _);
            var calls = c.Channels.Select(ch => Channel(ch).Unsubscribe(c.ConnectionId))
                .Concat(c.Friends.Select(f => Presence(f).Unfollow(c.ConnectionId)))
                .Append(Presence(c.UserId).Disconnect(c.ConnectionId));
            c.Channels.Clear();
            c.Friends.Clear();
            await Task.WhenAll(calls);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Chat disconnect of {User} not told to every grain: {Error}", c.UserId, e.Message);
        }
        finally
        {
            c.Turn.Release();
        }
    }

    public ValueTask<ChatSubscribeResult> SubscribeAsync(ChatConnection c, string[]? channels) => Turn(c, async () =>
    {
        channels ??= [];
        // Each result answers the name at the same index, and a refused name stays false without
        // stopping the rest. With a limit of 2 and one channel held, asking for two new ones that
        // the grains accept gives true, false.
        var results = new bool[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            var ch = channels[i];
            if (string.IsNullOrEmpty(ch) || ch.Length > options.MaxChannelNameLength || ch.Any(char.IsControl)) continue;
            // Tested before the limit, so a connection that is full, or that names a channel twice
            // in one request, still gets true for what it holds.
            if (c.Channels.Contains(ch)) { results[i] = true; continue; }
            if (c.Channels.Count >= options.MaxChannelsPerUser) continue;
            // The channel is recorded only after the grain accepts, because PublishTargetsAsync
            // takes the local list as proof of subscription.
            if (!await Channel(ch).Subscribe(c.ConnectionId, Here)) continue;
            c.Channels.Add(ch);
            results[i] = true;
        }
        // A null name becomes an empty string, which keeps both arrays the same length.
        return new ChatSubscribeResult(channels.Select(x => x ?? "").ToArray(), results);
    });

    public ValueTask<string[]> UnsubscribeAsync(ChatConnection c, string[]? channels) => Turn(c, async () =>
    {
        var done = new List<string>();
        foreach (var ch in channels ?? [])
        {
            // Names not held are skipped, so the answer lists only channels really given up, and a
            // repeated name appears once.
            if (ch is null || !c.Channels.Remove(ch)) continue;
            await Channel(ch).Unsubscribe(c.ConnectionId);
            done.Add(ch);
        }
        return done.ToArray();
    });

    /// <summary>
    /// Null means the connection does not hold the channel; the grain is not asked then.
    /// </summary>
    public async ValueTask<string[]?> PublishTargetsAsync(ChatConnection c, string? channel) =>
        channel is not null && c.Channels.Contains(channel) ? await Channel(channel).Subscribers() : null;

    public async ValueTask<string[]> PrivateTargetsAsync(ChatConnection c, string target)
    {
        // Starts with the sending connection, so it receives its own private message too; as a
        // set, it lists that connection once when users write to themselves.
        var ids = new HashSet<string>(StringComparer.Ordinal) { c.ConnectionId };
        ids.UnionWith(await Presence(target).Connections());
        return ids.ToArray();
    }

    public async ValueTask SetStatusAsync(ChatConnection c, int status)
    {
        // Kept on the connection as well, since SweepAsync passes it to RestoreConnection.
        c.Status = status;
        await Presence(c.UserId).SetStatus(status);
    }

    public ValueTask<ChatStatusUpdate[]?> AddFriendsAsync(ChatConnection c, string[] ids) => Turn(c, async () =>
    {
        var distinct = ids.Distinct(StringComparer.Ordinal).ToArray();
        // Only new ids count towards the limit, and the request is taken whole or not at all. With
        // 99 friends and a limit of 100, one known and one new id pass, while two new ones return
        // null and add nothing.
        var fresh = distinct.Where(i => !c.Friends.Contains(i)).ToArray();
        if (c.Friends.Count + fresh.Length > options.MaxFriendsPerUser) return null;
        foreach (var id in fresh) c.Friends.Add(id);
        // Following answers the current presence, so one call per friend does both.
        var statuses = await Task.WhenAll(distinct.Select(id => Presence(id).Follow(c.ConnectionId, Here)));
        // Task.WhenAll keeps the input order, so each status matches its id. Friends already held
        // were followed again as well, so their current status is in the answer.
        return distinct.Select((id, i) => new ChatStatusUpdate(id, statuses[i])).ToArray();
    });

    public async ValueTask RemoveFriendsAsync(ChatConnection c, string[] ids) => await Turn(c, async () =>
    {
        foreach (var id in ids)
            if (id is not null && c.Friends.Remove(id)) await Presence(id).Unfollow(c.ConnectionId);
        // The value is unused; the shared Turn helper needs an operation that returns something.
        return 0;
    });

    /// <summary>After an instance died: this instance's connections are told again to their channels and presences.</summary>
    public async Task SweepAsync()
    {
        // Holds functions rather than started tasks, so that Retried can make a call anew after a
        // failure.
        var calls = new List<Func<Task>>();
        foreach (var c in _live.Keys)
        {
            calls.Add(() => Presence(c.UserId).RestoreConnection(c.ConnectionId, Here, c.Status));
            foreach (var ch in c.Channels.ToArray()) calls.Add(() => Channel(ch).Restore(c.ConnectionId, Here));
            foreach (var f in c.Friends.ToArray()) calls.Add(() => Presence(f).RestoreFollower(c.ConnectionId, Here));
        }
        await Task.WhenAll(calls.Select(Retried));
    }

    // A grain that lived on the dead instance may not answer until the cluster has moved it; a call lost then would
    // leave a friend shown online for good, so each is tried again a few times.
    private async Task Retried(Func<Task> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Failures wait 1, 2 and 3 seconds before the next try, and the fourth is logged
                // and given up. Returning instead of throwing lets the other calls of the sweep
                // finish normally.
                if (attempt == SweepAttempts)
                {
                    log.LogWarning("Chat sweep failed: {Error}", e.Message);
                    return;
                }
                await Task.Delay(TimeSpan.FromSeconds(attempt));
            }
        }
    }

    private const int SweepAttempts = 4;

    private IPresenceGrain Presence(string user) => grains.GetGrain<IPresenceGrain>(user);

    private IChatChannelGrain Channel(string name) => grains.GetGrain<IChatChannelGrain>(name);

    /// <summary>
    /// An operation must not come back here for the same connection, or it would wait for the turn
    /// it already holds. The wait stands outside the try so that a failed wait releases nothing.
    /// </summary>
    private static async ValueTask<T> Turn<T>(ChatConnection c, Func<Task<T>> op)
    {
        await c.Turn.WaitAsync();
        try { return await op(); }
        finally { c.Turn.Release(); }
    }
}
