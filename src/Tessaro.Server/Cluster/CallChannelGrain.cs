/*
 * Holds one call channel's members, keyed by Uid, in stored grain state and tells the other
 * members of joins, media changes and departures through the hub. A change goes into the table,
 * then to storage, and only then to the others, so a failed write announces nothing. Removals go
 * through Remove, which also clears the state and retires the grain once nobody is left. Members
 * of a dead silo are dropped on activation and on each Restore.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A call channel, written to Redis on every join, leave and switch (rare next to the media), so that after its
/// instance dies it comes back with its members and the members of the dead instance are told to the others as dropped.
/// </summary>
internal sealed class CallChannelGrain(
    [PersistentState("call", ClusterModule.GrainStore)] IPersistentState<Dictionary<uint, CallSeat>> state,
    IHubContext<CallsHub> hub,
    IClusterMembershipService membership,
    RealtimeOptions options) : Grain, ICallChannelGrain
{
    private Dictionary<uint, CallSeat> Members => state.State;

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        if (Members.Values.Any(Departed)) await DropDeparted();
    }

    /// <summary>
    /// The key is the app id, a newline and the channel name, so "app1\nlobby" gives "lobby".
    /// </summary>
    private string Name => this.GetPrimaryKeyString()[(this.GetPrimaryKeyString().IndexOf('\n') + 1)..];

    public async Task<JoinChannelResult> Join(CallSeat seat)
    {
        // A connection that already has a seat skips the capacity check, because its old seat is
        // freed before the new one is taken.
        var again = Members.Values.FirstOrDefault(m => m.ConnectionId == seat.ConnectionId);
        if (again is null && Members.Count >= options.MaxUsersPerCallChannel)
            return JoinChannelResult.Fail(CallErrorCodes.ChannelFull, $"The channel is full (at most {options.MaxUsersPerCallChannel} users)");
        // Checked before the old seat is removed, so a refused rejoin leaves the member where it
        // was.
        if (seat.Uid != 0 && Members.TryGetValue(seat.Uid, out var holder) && holder.ConnectionId != seat.ConnectionId)
            return JoinChannelResult.Fail(CallErrorCodes.InvalidArgument, "That user id is taken in the channel");
        // Joining again leaves first, as on one server.
        if (again is not null) await Remove(again, CallOfflineReasons.Quit);
        // Uid 0 asks the grain to choose one: a free number from 1 to int.MaxValue - 1, returned
        // in the result.
        if (seat.Uid == 0)
        {
            do seat.Uid = (uint)Random.Shared.Next(1, int.MaxValue);
            while (Members.ContainsKey(seat.Uid));
        }
        // Taken before the seat is added, so the newcomer does not find itself in the list.
        var existing = Members.Values.Select(Info).ToArray();
        Members[seat.Uid] = seat;
        // When a sole member rejoins, Remove has just cleared the state and asked for
        // deactivation; this write lets the next activation load the seat.
        await state.WriteStateAsync();
        if (existing.Length > 0) await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.UserJoined, Info(seat));
        return new JoinChannelResult(true, CallErrorCodes.None, null, Name, seat.Uid, 0, existing);
    }

    public async Task<bool> Leave(string connectionId, int reason)
    {
        var seat = Members.Values.FirstOrDefault(m => m.ConnectionId == connectionId);
        if (seat is null) return false;
        await Remove(seat, reason);
        return true;
    }

    public async Task SetMedia(string connectionId, bool audio, bool video)
    {
        var seat = Members.Values.FirstOrDefault(m => m.ConnectionId == connectionId);
        if (seat is null) return;
        seat.Audio = audio;
        seat.Video = video;
        await state.WriteStateAsync();
        if (Members.Count > 1) await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.MediaChanged, Info(seat));
    }

    public async Task Restore(CallSeat seat)
    {
        // A seat already stored under this Uid wins, so repeating the call for a seated member
        // writes nothing.
        if (Members.TryAdd(seat.Uid, seat)) await state.WriteStateAsync();
        await DropDeparted();
    }

    /// <summary>
    /// A seat without an instance never counts as departed, and a silo that is only suspected or
    /// shutting down does not either.
    /// </summary>
    private bool Departed(CallSeat m) => m.Instance is { } s && membership.CurrentSnapshot.GetSiloStatus(s) == SiloStatus.Dead;

    private async Task DropDeparted()
    {
        // Copied to a list first because Remove changes the dictionary being read.
        foreach (var gone in Members.Values.Where(Departed).ToList())
            await Remove(gone, CallOfflineReasons.Dropped);
    }

    private async Task Remove(CallSeat seat, int reason)
    {
        Members.Remove(seat.Uid);
        if (Members.Count == 0)
        {
            await state.ClearStateAsync();
            DeactivateOnIdle();
            return;
        }
        await state.WriteStateAsync();
        await hub.Clients.Clients(Others(seat)).SendAsync(CallClientMethods.UserOffline, new CallUserOffline(seat.Uid, reason));
    }

    private static CallUser Info(CallSeat m) => new(m.Uid, m.PlayerId, m.Audio, m.Video);

    private string[] Others(CallSeat seat) => Members.Values.Where(m => m.ConnectionId != seat.ConnectionId).Select(m => m.ConnectionId).ToArray();
}
