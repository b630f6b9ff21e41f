namespace Tessaro.Protocol.Realtime;

/// <summary>
/// A one-use ticket for the room-event channel and where to open it: Port 0 means the hub's own address; another
/// port is the service's own event listener on the hub's host (plain ws, the same path and query).
/// </summary>
public sealed record EventChannelOffer(string Ticket, int Port);
