/*
 * Passes room requests from this instance's connections to Orleans grains, one per room and one
 * lobby per version, and keeps a local note of which member sits where. Creating and joining run
 * through Enter, later changes through InRoom, and both, like leaving, hold the member's Turn so
 * that its room cannot change halfway through an operation. ClusterRoom, ActorNumber and _seated
 * are set together after a grain grants a seat and cleared together on leaving. SweepAsync starts
 * from _seated to find the rooms and lobbies to clean up.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// The rooms hub's side of the cluster rooms: checks what can be checked here, then asks the room's grain. The
/// bounds are the same rules the single server applies; the grain decides everything that depends on the room.
/// </summary>
internal sealed class ClusterRoomService(IGrainFactory grains, ILocalSiloDetails silo, RoomRules rules, RealtimeOptions options, ILogger<ClusterRoomService> log) : IRoomService
{
    /// <summary>Members of this instance that are in a room, for the sweep after an instance dies.</summary>
    private readonly ConcurrentDictionary<RoomMember, byte> _seated = new();

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    /// <summary>
    /// The grain key of a room, so the same name under two versions is two rooms: version "1.2" and
    /// name "duel" give "1.2", a line break, then "duel".
    /// </summary>
    public static string Key(string version, string name) => version + "\n" + name;

    public static (string Version, string Name) SplitKey(string key)
    {
        // Cuts at the first line break, so a name may contain one but a version may not. A key
        // without any gives -1 and the slice throws; pass only what Key built.
        var cut = key.IndexOf('\n');
        return (key[..cut], key[(cut + 1)..]);
    }

    public async ValueTask<RoomInfo[]> ListAsync(string version) =>
        await Call(() => grains.GetGrain<ILobbyGrain>(version).List(options.MaxListedRooms));

    public ValueTask<RoomOperationResult> CreateAsync(RoomMember m, CreateRoomRequest? request) => Enter(m, async () =>
    {
        if (request is null) return Refused(RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Missing room options"));
        if (rules.ValidateCreate(request) is { } invalid) return Refused(RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid));
        if (!string.IsNullOrEmpty(request.Name)) return (Key(m.Version, request.Name), await Grain(m.Version, request.Name).Create(Seat(m), request));
        // A drawn name that happens to be taken is drawn again, as on one server.
        while (true)
        {
            var name = RoomRules.NewName();
            var result = await Grain(m.Version, name).Create(Seat(m), request);
            // Only a taken name loops; success or any other failure goes back to the caller with
            // the key it was tried under.
            if (result.ErrorCode != RoomErrorCodes.RoomNameTaken) return (Key(m.Version, name), result);
        }
    });

    public ValueTask<RoomOperationResult> JoinAsync(RoomMember m, string? name) => Enter(m, async () =>
    {
        if (rules.ValidateJoinName(name) is { } invalid) return Refused(invalid);
        return (Key(m.Version, name!), await Grain(m.Version, name!).Join(Seat(m), null));
    });

    public ValueTask<RoomOperationResult> JoinRandomAsync(RoomMember m, JoinRandomRoomRequest? request) => Enter(m, async () =>
    {
        // Unlike creating, a missing request is accepted here and replaced by one without expected
        // properties.
        request ??= new JoinRandomRoomRequest(null);
        if (request.MaxPlayers < 0) return Refused(RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "Maximum players cannot be negative"));
        if (rules.ValidateProperties(request.ExpectedProperties) is { } invalid) return Refused(RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid));
        var candidates = await grains.GetGrain<ILobbyGrain>(m.Version).Candidates(request.MaxPlayers, request.ExpectedProperties, options.MaxListedRooms);
        // The lobby's view may be a moment old: each room checks again and the next is tried.
        foreach (var name in candidates)
        {
            // Any refusal moves on to the next candidate and its reason is dropped; an exception
            // ends the whole search. An empty list and a list where each room refuses both end in
            // NoRandomMatch.
            var result = await Grain(m.Version, name).Join(Seat(m), request);
            if (result.Ok) return (Key(m.Version, name), result);
        }
        return Refused(RoomOperationResult.Fail(RoomErrorCodes.NoRandomMatch, "No match found"));
    });

    public async ValueTask<bool> LeaveAsync(RoomMember m)
    {
        await m.Turn.WaitAsync();
        try
        {
            if (m.ClusterRoom is not { } key) return false;
            try
            {
                // Called directly rather than through Call, so an unreachable grain is logged here
                // and does not surface as a HubException.
                await grains.GetGrain<IRoomGrain>(key).Leave(m.ConnectionId);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The room's sweep takes the seat out once this instance is gone; a live one just retries on reconnect.
                log.LogWarning("Leaving room {Room} failed: {Error}", key, e.Message);
            }
            // Reached after a failed grain call too, so the member is free to enter another room.
            // A cancellation skips this and leaves the seat recorded.
            m.ClusterRoom = null;
            m.ActorNumber = 0;
            _seated.TryRemove(m, out _);
            return true;
        }
        finally
        {
            m.Turn.Release();
        }
    }

    public ValueTask<RoomOperationResult> SetFlagsAsync(RoomMember m, RoomFlagsRequest? request) => InRoom(m, request is null ? "Missing flags" : null,
        key => grains.GetGrain<IRoomGrain>(key).SetFlags(m.ConnectionId, request!));

    public ValueTask<RoomOperationResult> SetPropertiesAsync(RoomMember m, Dictionary<string, RoomPropertyValue?>? properties)
    {
        // The rules get both the full set and a copy without null values: with "map" set and
        // "mode" null, the copy holds only "map". The grain receives the full set, nulls included.
        string? invalid = properties is null ? "Missing properties" : rules.ValidateSet(properties,
            properties.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal));
        // The null-forgiving mark holds because InRoom returns on a non-null invalid before it
        // runs the call.
        return InRoom(m, invalid, key => grains.GetGrain<IRoomGrain>(key).SetProperties(m.ConnectionId, properties!));
    }

    /// <summary>
    /// Answers false with empty outputs for every request, as the members of a room are known to
    /// its grain; EventRouteAsync asks there instead.
    /// </summary>
    public bool TryLocalMembers(RoomMember m, RaiseEventRequest request, out RoomMember[]? members, out int actor, out string? refusal)
    {
        members = null;
        actor = 0;
        refusal = null;
        return false;
    }

        public async ValueTask<(string Instance, int Members, bool Refereed)?> MembershipAsync(string roomName, string playerId)
    {
        // The room name alone does not identify a room, so each version using it is asked in turn,
        // and the first room that knows the player answers.
        foreach (var version in await Call(() => grains.GetGrain<IRoomNameGrain>(roomName).Versions()))
            if (await Call(() => Grain(version, roomName).Membership(playerId)) is { } m) return (m.Instance, m.Members, m.Refereed);
        return null;
    }

    /// <summary>The room's grain judges the event: every sender's events, from whichever instance, reach the one referee.</summary>
    public async ValueTask<EventRoute?> EventRouteAsync(RoomMember m, RaiseEventRequest request) =>
        m.ClusterRoom is { } key ? await Call(() => grains.GetGrain<IRoomGrain>(key).Route(m.ConnectionId, request)) : null;

    /// <summary>After an instance died: every room with a member here, and the lobbies, take out its members.</summary>
    public async Task SweepAsync()
    {
        var rooms = _seated.Keys.Select(m => m.ClusterRoom).OfType<string>().Distinct().ToArray();
        var versions = rooms.Select(r => SplitKey(r).Version).Distinct().ToArray();
        // These queries are lazy: the grain calls start when WhenAll enumerates them, inside the
        // try. Three members in two rooms of one version make two room sweeps and one lobby sweep,
        // and one failing does not stop the others.
        var sweeps = rooms.Select(r => grains.GetGrain<IRoomGrain>(r).Sweep())
            .Concat(versions.Select(v => grains.GetGrain<ILobbyGrain>(v).Sweep()));
        try { await Task.WhenAll(sweeps); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Room sweep failed: {Error}", e.Message); }
    }

    private IRoomGrain Grain(string version, string name) => grains.GetGrain<IRoomGrain>(Key(version, name));

    private RoomSeat Seat(RoomMember m) => new() { ConnectionId = m.ConnectionId, PlayerId = m.PlayerId, Instance = silo.SiloAddress };

    /// <summary>
    /// Holds the turn across the whole grain call, so two joins racing on one connection cannot
    /// both find ClusterRoom null. If the call throws, nothing is recorded and the turn is still
    /// released.
    /// </summary>
    private async ValueTask<RoomOperationResult> Enter(RoomMember m, Func<Task<(string Key, RoomOperationResult Result)>> op)
    {
        await m.Turn.WaitAsync();
        try
        {
            if (m.ClusterRoom is not null) return RoomOperationResult.Fail(RoomErrorCodes.AlreadyInRoom, "Already in a room; leave it first");
            var outcome = await Call(op);
            if (outcome.Result.Ok && outcome.Result.Room is { } room)
            {
                m.ClusterRoom = outcome.Key;
                m.ActorNumber = room.LocalActorNumber;
                _seated[m] = 0;
            }
            return outcome.Result;
        }
        finally
        {
            m.Turn.Release();
        }
    }

    /// <summary>
    /// The empty key goes no further, since Enter stores a key only with a successful result.
    /// </summary>
    private static (string Key, RoomOperationResult Result) Refused(RoomOperationResult result) => ("", result);

    private async ValueTask<RoomOperationResult> InRoom(RoomMember m, string? invalid, Func<string, Task<RoomOperationResult>> op)
    {
        if (invalid is not null) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, invalid);
        await m.Turn.WaitAsync();
        try
        {
            // Read after the turn is taken: if a leave was ahead in the queue, the caller gets
            // NotInRoom instead of acting on the old room.
            if (m.ClusterRoom is not { } key) return RoomOperationResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room");
            return await Call(() => op(key));
        }
        finally
        {
            m.Turn.Release();
        }
    }

    /// <summary>A grain that cannot be reached answers the caller with an error instead of a dropped connection.</summary>
    private async Task<T> Call<T>(Func<Task<T>> op)
    {
        try
        {
            // Awaited here because a task returned as it is would fail outside this try.
            // Exceptions of other types pass through unchanged.
            return await op();
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning("Room service call failed: {Error}", e.Message);
            throw new HubException("The room service did not answer; try again");
        }
    }
}
