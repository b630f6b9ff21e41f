using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// What the rooms hub asks of the rooms, wherever they live: in this process or across a cluster. Each operation
/// tells the members concerned itself before it answers, so the hub only answers the caller and relays events.
/// </summary>
internal interface IRoomService
{
    /// <summary>Connections of this instance, per player and in total.</summary>
    ConnectionCounter Connections { get; }

    ValueTask<RoomInfo[]> ListAsync(string version);

    ValueTask<RoomOperationResult> CreateAsync(RoomMember m, CreateRoomRequest? request);

    ValueTask<RoomOperationResult> JoinAsync(RoomMember m, string? name);

    ValueTask<RoomOperationResult> JoinRandomAsync(RoomMember m, JoinRandomRoomRequest? request);

    /// <summary>Takes the member out of its room (its seat leaves a refereed match); false when it was in none.</summary>
    ValueTask<bool> LeaveAsync(RoomMember m);

    ValueTask<RoomOperationResult> SetFlagsAsync(RoomMember m, RoomFlagsRequest? request);

    ValueTask<RoomOperationResult> SetPropertiesAsync(RoomMember m, Dictionary<string, RoomPropertyValue?>? properties);

    /// <summary>
    /// Rooms of this process only: the members of the sender's room once the room's referee has judged the event
    /// (the sender among them; null when it is in no room; none and a refusal when refused) and its actor number.
    /// False when the rooms live in a cluster; then <see cref="EventRouteAsync"/> tells.
    /// </summary>
    bool TryLocalMembers(RoomMember m, RaiseEventRequest request, out RoomMember[]? members, out int actor, out string? refusal);

    /// <summary>
    /// The live room of that name (any game version) the player is in now: its instance, member count, and whether
    /// its matching key names rules the referee judges by.
    /// </summary>
    ValueTask<(string Instance, int Members, bool Refereed)?> MembershipAsync(string roomName, string playerId);

    /// <summary>
    /// Who receives an event of this member and under which actor number, once the room's referee has judged it
    /// (a refused event has a refusal and no targets); null when the member is in no room.
    /// </summary>
    ValueTask<EventRoute?> EventRouteAsync(RoomMember m, RaiseEventRequest request);
}
