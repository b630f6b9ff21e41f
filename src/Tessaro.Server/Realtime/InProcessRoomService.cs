/*
 * Carries out room operations on an in-memory registry and publishes what they changed. Most
 * changes go through Run, which gives the registry an empty RoomChange to fill, passes that to
 * Publish and then returns the result. Events take another path: the registry gets a Judge
 * delegate and returns the recipients, and nothing is published here. Listing and membership are
 * plain reads.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Referee;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The rooms of a single server: the registry in memory, its notices sent once its locks are released. Each room
/// keeps its own referee, judged under the room's lock with every event and told of every leave.
/// </summary>
internal sealed class InProcessRoomService(RoomRegistry rooms, MatchReferee referee, IHubContext<RoomsHub> hub) : IRoomService
{
    public ConnectionCounter Connections => rooms.Connections;

    public ValueTask<RoomInfo[]> ListAsync(string version) => ValueTask.FromResult(rooms.List(version));

    public ValueTask<RoomOperationResult> CreateAsync(RoomMember m, CreateRoomRequest? request) => Run(m, c => rooms.Create(m, request, c));

    public ValueTask<RoomOperationResult> JoinAsync(RoomMember m, string? name) => Run(m, c => rooms.Join(m, name, c));

    public ValueTask<RoomOperationResult> JoinRandomAsync(RoomMember m, JoinRandomRoomRequest? request) => Run(m, c => rooms.JoinRandom(m, request, c));

    public async ValueTask<bool> LeaveAsync(RoomMember m)
    {
        var change = new RoomChange();
        // Leaving does Run's steps by hand because it returns a bool; the callback lets the
        // referee hear of the departure with the room's member count.
        var left = rooms.Leave(m, change, room => referee.Left(room.Referee, m.PlayerId, room.Members.Count));
        await Publish(change, m.ConnectionId);
        return left;
    }

    public ValueTask<RoomOperationResult> SetFlagsAsync(RoomMember m, RoomFlagsRequest? request) => Run(m, c => rooms.SetFlags(m, request, c));

    public ValueTask<RoomOperationResult> SetPropertiesAsync(RoomMember m, Dictionary<string, RoomPropertyValue?>? properties) =>
        Run(m, c => rooms.SetProperties(m, properties, c));

    public bool TryLocalMembers(RoomMember m, RaiseEventRequest request, out RoomMember[]? members, out int actor, out string? refusal)
    {
        // The result is always true because the rooms are in this process; a refusal or a missing
        // room shows in the out values instead.
        members = rooms.EventMembers(m, Judge(m, request), out actor, out refusal);
        return true;
    }

    public ValueTask<(string Instance, int Members, bool Refereed)?> MembershipAsync(string roomName, string playerId) =>
        ValueTask.FromResult(rooms.Membership(roomName, playerId));

    public ValueTask<EventRoute?> EventRouteAsync(RoomMember m, RaiseEventRequest request) =>
        ValueTask.FromResult(rooms.Route(m, Judge(m, request)));

    /// <summary>
    /// Nothing is judged until the registry calls this delegate with the room. The room's referee
    /// state is opened on the first judged event and reused afterwards. Members and custom
    /// properties are passed as functions, so they are read only if the referee asks for them.
    /// </summary>
    private Func<Room, string?> Judge(RoomMember m, RaiseEventRequest request) => room => referee.Judge(room.Referee ??= referee.Open(room.Name, room.Instance), m.PlayerId,
        () => room.Members.Select(x => x.PlayerId), k => room.CustomProperties.GetValueOrDefault(k), request);

    private async ValueTask<RoomOperationResult> Run(RoomMember m, Func<RoomChange, RoomOperationResult> op)
    {
        var change = new RoomChange();
        var result = op(change);
        await Publish(change, m.ConnectionId);
        return result;
    }

    /// <summary>The acting connection is left out of the lobby's update: a joiner leaves the lobby with its join.</summary>
    private async Task Publish(RoomChange change, string actor)
    {
        // Room notices go out before the lobby update, each awaited in turn.
        foreach (var n in change.Notices)
            if (n.To.Count > 0) await hub.Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
        // No LobbyUpdate means the lobby hears nothing. Otherwise the group for the change's game
        // version gets an array holding that one room.
        if (change.LobbyUpdate is { } info)
            await hub.Clients.GroupExcept(RoomRules.LobbyGroup(change.Version), actor).SendAsync(RoomClientMethods.RoomListUpdated, new[] { info });
    }
}
