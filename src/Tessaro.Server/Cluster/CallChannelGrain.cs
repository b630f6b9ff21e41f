using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A call channel. Only in memory: the members' own instances seat them again after a failure; members of a dead
/// instance are told to the others as dropped.
/// </summary>
internal sealed class CallChannelGrain(IHubContext<CallsHub> hub, IClusterMembershipService membership, RealtimeOptions options) : Grain, ICallChannelGrain
{
    private readonly Dictionary<uint, CallSeat> _members = [];

    private string Name => this.GetPrimaryKeyString()[(this.GetPrimaryKeyString().IndexOf('\n') + 1)..];

    public async Task<JoinChannelResult> Join(CallSeat seat)
    {
        var again = _members.Values.FirstOrDefault(m => m.ConnectionId == seat.ConnectionId);
        if (again is null && _members.Count >= options.MaxUsersPerCallChannel)
            return JoinChannelResult.Fail(CallErrorCodes.ChannelFull, $"The channel is full (at most {options.MaxUsersPerCallChannel} users)");
        if (seat.Uid != 0 && _members.TryGetValue(seat.Uid, out var holder) && holder.ConnectionId != seat.ConnectionId)
            return JoinChannelResult.Fail(CallErrorCodes.InvalidArgument, "That user id is taken in the channel");
        // Joining again leaves first, as on one server.
        if (again is not null) await Remove(again, CallOfflineReasons.Quit);
        if (seat.Uid == 0)
        {
            do seat.Uid = (uint)Random.Shared.Next(1, int.MaxValue);
            while (_members.ContainsKey(seat.Uid));
        }
        var existing = _members.Values.Select(Info).ToArray();
        _members[seat.Uid] = seat;
        if (existing.Length > 0) await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.UserJoined, Info(seat));
        return new JoinChannelResult(true, CallErrorCodes.None, null, Name, seat.Uid, 0, existing);
    }

    public async Task<bool> Leave(string connectionId, int reason)
    {
        var seat = _members.Values.FirstOrDefault(m => m.ConnectionId == connectionId);
        if (seat is null) return false;
        await Remove(seat, reason);
        return true;
    }

    public async Task SetMedia(string connectionId, bool audio, bool video)
    {
        var seat = _members.Values.FirstOrDefault(m => m.ConnectionId == connectionId);
        if (seat is null) return;
        seat.Audio = audio;
        seat.Video = video;
        if (_members.Count > 1) await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.MediaChanged, Info(seat));
    }

    public async Task Restore(CallSeat seat)
    {
        _members.TryAdd(seat.Uid, seat);
        foreach (var gone in _members.Values.Where(m => m.Instance is { } s && membership.CurrentSnapshot.GetSiloStatus(s) == SiloStatus.Dead).ToList())
            await Remove(gone, CallOfflineReasons.Dropped);
    }

    private async Task Remove(CallSeat seat, int reason)
    {
        _members.Remove(seat.Uid);
        if (_members.Count == 0)
        {
            DeactivateOnIdle();
            return;
        }
        await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.UserOffline, new CallUserOffline(seat.Uid, reason));
    }

    private static CallUser Info(CallSeat m) => new(m.Uid, m.PlayerId, m.Audio, m.Video);

    private string[] Others(CallSeat seat) => _members.Values.Where(m => m.ConnectionId != seat.ConnectionId).Select(m => m.ConnectionId).ToArray();
}
