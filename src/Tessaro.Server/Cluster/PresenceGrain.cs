using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A user's presence. Only in memory: the instances of the user's connections and of its followers tell it again
/// after a failure, and a user whose connections were all on a dead instance goes offline for its followers.
/// </summary>
internal sealed class PresenceGrain(IHubContext<ChatHub> hub, IClusterMembershipService membership) : Grain, IPresenceGrain
{
    private readonly Dictionary<string, SiloAddress> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SiloAddress> _followers = new(StringComparer.Ordinal);
    private int _status = ChatUserStatus.Offline;

    private string User => this.GetPrimaryKeyString();

    // Invisible users look offline to their friends.
    private int Visible => _connections.Count > 0 && _status != ChatUserStatus.Invisible ? _status : ChatUserStatus.Offline;

    public async Task Connect(string connectionId, SiloAddress instance)
    {
        _connections[connectionId] = instance;
        if (_connections.Count > 1) return;
        _status = ChatUserStatus.Online;
        await Tell();
    }

    public async Task Disconnect(string connectionId)
    {
        if (!_connections.Remove(connectionId) || _connections.Count > 0) return;
        _status = ChatUserStatus.Offline;
        await Tell();
        if (_followers.Count == 0) DeactivateOnIdle();
    }

    public async Task SetStatus(int status)
    {
        if (_status == status) return;
        _status = status;
        await Tell();
    }

    public Task<int> Follow(string connectionId, SiloAddress instance)
    {
        _followers[connectionId] = instance;
        return Task.FromResult(Visible);
    }

    public Task Unfollow(string connectionId)
    {
        _followers.Remove(connectionId);
        if (_followers.Count == 0 && _connections.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<string[]> Connections() => Task.FromResult(_connections.Keys.ToArray());

    public async Task RestoreConnection(string connectionId, SiloAddress instance, int status)
    {
        var before = Visible;
        if (_connections.Count == 0) _status = status;
        _connections[connectionId] = instance;
        await DropDeparted(before);
    }

    public async Task RestoreFollower(string connectionId, SiloAddress instance)
    {
        _followers[connectionId] = instance;
        await DropDeparted(Visible);
        // This presence may itself have been rebuilt empty (its user's connections were all on the dead instance):
        // the follower is told the status as it stands now, which it may already know.
        await hub.Clients.Client(connectionId).SendAsync(ChatClientMethods.StatusUpdate, new ChatStatusUpdate(User, Visible));
    }

    private async Task DropDeparted(int before)
    {
        foreach (var map in new[] { _connections, _followers })
            foreach (var (id, silo) in map.ToArray())
                if (membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead) map.Remove(id);
        if (_connections.Count == 0) _status = ChatUserStatus.Offline;
        if (Visible != before) await Tell();
    }

    private Task Tell() => _followers.Count == 0
        ? Task.CompletedTask
        : hub.Clients.Clients(_followers.Keys.ToArray()).SendAsync(ChatClientMethods.StatusUpdate, new ChatStatusUpdate(User, Visible));
}
