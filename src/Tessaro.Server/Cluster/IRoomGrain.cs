using Orleans.Concurrency;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>One room of the cluster, keyed "{game version}\n{room name}". It tells its members of every change itself.</summary>
internal interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomOperationResult> Create(RoomSeat who, CreateRoomRequest request);

    /// <summary>Joins by name, or (random not null) only when the room still fits the request; a misfit answers NoRandomMatch.</summary>
    Task<RoomOperationResult> Join(RoomSeat who, JoinRandomRoomRequest? random);

    Task<bool> Leave(string connectionId);

    Task<RoomOperationResult> SetFlags(string connectionId, RoomFlagsRequest request);

    Task<RoomOperationResult> SetProperties(string connectionId, Dictionary<string, RoomPropertyValue?> properties);

    /// <summary>The route of a member's event once the room's referee has judged it (not read-only: the referee keeps the match).</summary>
    Task<EventRoute?> Route(string connectionId, RaiseEventRequest request);

    /// <summary>The room's instance and member count when the player is in it, else null.</summary>
    [ReadOnly]
    Task<RoomMembership?> Membership(string playerId);

    /// <summary>Takes out the members of instances that left the cluster, and tells the lobby the room is still there.</summary>
    Task Sweep();
}
