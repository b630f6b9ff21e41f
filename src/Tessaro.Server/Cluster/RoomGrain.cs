using Orleans.Placement;
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;
using Tessaro.Server.Referee;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A room on the cluster. Orleans runs one call at a time per room, which does what the registry's room lock does on
/// one server: two joiners never take the same seat, actor numbers and the master follow the join order. The state is
/// written to Redis after each change, so the room outlives the instance it ran on; its members' instances are kept
/// so that the members of an instance that died can be taken out. It starts on the instance of its creator, whose
/// calls come first. The room's referee lives here too, so it sees every member's events whichever instance they
/// came through. It is kept in memory only (the state is written per change, never per event): a room rebuilt on
/// another instance after its own died starts with an empty referee, and the match under way goes on unrefereed.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(
    [PersistentState("room", ClusterModule.GrainStore)] IPersistentState<RoomState> state,
    IHubContext<RoomsHub> hub,
    IClusterMembershipService membership,
    RealtimeOptions options,
    MatchReferee referee,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    private RoomReferee? _referee;

    private RoomState Room => state.State;

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(Room.Version);

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        // Reactivated elsewhere after its instance died: its members there are gone.
        if (Room.Exists && Room.Members.Any(Departed)) await Sweep();
    }

    public async Task<RoomOperationResult> Create(RoomSeat who, CreateRoomRequest request)
    {
        var (version, name) = ClusterRoomService.SplitKey(this.GetPrimaryKeyString());
        if (Room.Exists) return RoomOperationResult.Fail(RoomErrorCodes.RoomNameTaken, $"A room named \"{name}\" already exists");
        var sequence = await GrainFactory.GetGrain<ILobbyGrain>(version).Register(name);
        if (sequence == 0) return RoomOperationResult.Fail(RoomErrorCodes.TooManyRooms, "The service has too many rooms; try again later");
        state.State = new RoomState
        {
            Exists = true,
            Instance = Guid.NewGuid().ToString("N"),
            Name = name,
            Version = version,
            Sequence = sequence,
            MaxPlayers = request.MaxPlayers,
            IsOpen = request.IsOpen,
            IsVisible = request.IsVisible,
            LobbyProperties = (request.LobbyProperties ?? []).Distinct(StringComparer.Ordinal).ToArray(),
        };
        foreach (var (k, v) in request.CustomProperties ?? []) Room.CustomProperties[k] = v;
        // A room made again under the same name before this activation went idle starts a match of its own.
        _referee = referee.Open(name, Room.Instance);
        Seat(who);
        await state.WriteStateAsync();
        await GrainFactory.GetGrain<IRoomNameGrain>(name).Add(version);
        await Announce(who.ConnectionId, always: true);
        return RoomOperationResult.Success(Room.Snapshot(who.Actor));
    }

    public async Task<RoomOperationResult> Join(RoomSeat who, JoinRandomRoomRequest? random)
    {
        if (random is not null)
        {
            if (!Room.Listed || Room.IsFull || (random.MaxPlayers > 0 && Room.MaxPlayers != random.MaxPlayers)
                || !Room.Matches(random.ExpectedProperties) || Room.Members.Any(x => x.PlayerId == who.PlayerId))
                return RoomOperationResult.Fail(RoomErrorCodes.NoRandomMatch, "No match found");
        }
        else
        {
            if (!Room.Exists) return RoomOperationResult.Fail(RoomErrorCodes.RoomDoesNotExist, "Room does not exist");
            if (!Room.IsOpen) return RoomOperationResult.Fail(RoomErrorCodes.RoomClosed, "Room is closed");
            if (Room.IsFull) return RoomOperationResult.Fail(RoomErrorCodes.RoomFull, "Room is full");
            if (Room.Members.Any(x => x.PlayerId == who.PlayerId)) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyMember, "This player is already in the room");
        }
        var others = Room.ConnectionsExcept(null);
        Seat(who);
        await state.WriteStateAsync();
        if (others.Length > 0) await hub.Clients.Clients(others).SendAsync(RoomClientMethods.PlayerJoined, new RoomPlayerInfo(who.Actor, who.PlayerId));
        await Announce(who.ConnectionId);
        return RoomOperationResult.Success(Room.Snapshot(who.Actor));
    }

    public async Task<bool> Leave(string connectionId)
    {
        var seat = Room.Members.FirstOrDefault(m => m.ConnectionId == connectionId);
        if (seat is null) return false;
        await Remove([seat], connectionId);
        return true;
    }

    public Task<RoomOperationResult> SetFlags(string connectionId, RoomFlagsRequest request) => Change(connectionId, () =>
    {
        // closing or hiding a room decides who may still come in: the master's call
        if (Room.Members.FirstOrDefault(m => m.ConnectionId == connectionId)?.Actor != Room.MasterActor)
            return "Only the master client may open, close, show or hide the room";
        if (request.IsOpen is { } open) Room.IsOpen = open;
        if (request.IsVisible is { } visible) Room.IsVisible = visible;
        return null;
    });

    public Task<RoomOperationResult> SetProperties(string connectionId, Dictionary<string, RoomPropertyValue?> props) => Change(connectionId, () =>
    {
        var removed = props.Where(p => p.Value is null).Select(p => p.Key);
        var keys = Room.CustomProperties.Keys.Union(props.Where(p => p.Value is not null).Select(p => p.Key), StringComparer.Ordinal).Except(removed, StringComparer.Ordinal);
        if (keys.Count() > options.MaxCustomProperties) return $"A room holds at most {options.MaxCustomProperties} custom properties";
        foreach (var (k, v) in props)
            if (v is null) Room.CustomProperties.Remove(k);
            else Room.CustomProperties[k] = v;
        return null;
    });

    public Task<EventRoute?> Route(string connectionId, RaiseEventRequest request)
    {
        foreach (var m in Room.Members)
        {
            if (m.ConnectionId != connectionId) continue;
            // Rebuilt after a failover: a referee that has not seen the start judges nothing of this match.
            _referee ??= referee.Open(Room.Name, Room.Instance, rebuilt: true);
            var refusal = referee.Judge(_referee, m.PlayerId, () => Room.Members.Select(x => x.PlayerId),
                k => Room.CustomProperties.GetValueOrDefault(k), request);
            return Task.FromResult<EventRoute?>(refusal is null ? new EventRoute(Room.ConnectionsExcept(connectionId), m.Actor) : EventRoute.Refused(m.Actor, refusal));
        }
        return Task.FromResult<EventRoute?>(null);
    }

    public Task<RoomMembership?> Membership(string playerId) => Task.FromResult(
        Room.Exists && Room.Members.Any(m => m.PlayerId == playerId) ? new RoomMembership(Room.Instance, Room.Members.Count, MatchingKey.Names(Room.CustomProperties.GetValueOrDefault("m")?.Text)) : null);

    public async Task Sweep()
    {
        if (!Room.Exists)
        {
            DeactivateOnIdle();
            return;
        }
        var gone = Room.Members.Where(Departed).ToList();
        if (gone.Count > 0)
        {
            log.LogInformation("Room {Room}: {Count} members of departed instances taken out", Room.Name, gone.Count);
            await Remove(gone, null);
        }
        // The lobby may have been on the departed instance: tell it again that this room is there.
        if (Room.Exists) await Announce(null, always: true);
    }

    private bool Departed(RoomSeat seat) =>
        seat.Instance is { } silo && membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead;

    private void Seat(RoomSeat who)
    {
        who.Actor = Room.NextActor++;
        Room.Members.Add(who);
    }

    private async Task Remove(List<RoomSeat> seats, string? actor)
    {
        var oldMaster = Room.MasterActor;
        foreach (var s in seats)
            if (Room.Members.Remove(s)) referee.Left(_referee, s.PlayerId, Room.Members.Count);
        if (Room.Members.Count == 0)
        {
            _referee = null;
            Room.Exists = false;
            var last = await Lobby.Drop(Room.Info(0));
            if (Room.WasListed) await SendLobby(last, actor);
            await state.ClearStateAsync();
            await GrainFactory.GetGrain<IRoomNameGrain>(Room.Name).Remove(Room.Version);
            DeactivateOnIdle();
            return;
        }
        await state.WriteStateAsync();
        var others = Room.ConnectionsExcept(null);
        foreach (var s in seats)
            await hub.Clients.Clients(others).SendAsync(RoomClientMethods.PlayerLeft, new RoomPlayerInfo(s.Actor, s.PlayerId));
        if (Room.MasterActor != oldMaster)
            await hub.Clients.Clients(others).SendAsync(RoomClientMethods.MasterClientSwitched, new MasterClientChange(Room.MasterActor));
        await Announce(actor);
    }

    private async Task<RoomOperationResult> Change(string connectionId, Func<string?> apply)
    {
        if (!Room.Members.Any(m => m.ConnectionId == connectionId)) return RoomOperationResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room");
        var error = apply();
        if (error is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, error);
        await state.WriteStateAsync();
        await hub.Clients.Clients(Room.ConnectionsExcept(null)).SendAsync(RoomClientMethods.RoomPropertiesChanged, Room.PropertiesUpdate());
        await Announce(connectionId);
        return new RoomOperationResult(true, RoomErrorCodes.None, null, null);
    }

    /// <summary>The lobby hears of every change of a listed room (and of its leaving the list), as on one server.</summary>
    private async Task Announce(string? actor, bool always = false)
    {
        var listed = Room.Listed;
        var tell = listed || Room.WasListed;
        if (!tell && !always) return;
        var info = await Lobby.Announce(Room.Info(0), Room.Sequence);
        if (!tell) return;
        if (Room.WasListed != listed)
        {
            Room.WasListed = listed;
            await state.WriteStateAsync();
        }
        await SendLobby(info, actor);
    }

    /// <summary>The acting connection is left out: a joiner leaves the lobby with its join, as on one server.</summary>
    private Task SendLobby(RoomInfo info, string? actor) =>
        (actor is null ? hub.Clients.Group(RoomRules.LobbyGroup(Room.Version)) : hub.Clients.GroupExcept(RoomRules.LobbyGroup(Room.Version), actor))
            .SendAsync(RoomClientMethods.RoomListUpdated, new[] { info });
}
