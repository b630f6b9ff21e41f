namespace Tessaro.Server.Realtime;

/// <summary>
/// Hands an event the room's grain has routed to the members it is for: on each one's event channel when it has
/// one, else as the hub's <c>Event</c> message. In a cluster the members on other instances get it the same way
/// there, so a member with a channel gets every event of the room on it.
/// </summary>
internal interface IRoomEventCarrier
{
    /// <summary>One encoded event record for these hub connections.</summary>
    Task CarryAsync(IReadOnlyList<string> connectionIds, byte[] record);
}
