namespace Tessaro.Server.Realtime;

/// <summary>
/// The room-event channel of one hub connection, whichever listener carries it: records queued for it leave in
/// order, and a reader too far behind is dropped with its hub connection.
/// </summary>
internal abstract class EventChannel(RoomMember member)
{
    public RoomMember Member { get; } = member;

    /// <summary>Queues records already encoded (one or more); false when the channel is closed or was just dropped.</summary>
    public abstract bool Enqueue(ReadOnlySpan<byte> records);

    /// <summary>Stops sending and ends the socket.</summary>
    public abstract void Close();
}
