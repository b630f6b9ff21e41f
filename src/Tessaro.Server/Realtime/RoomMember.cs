namespace Tessaro.Server.Realtime;

/// <summary>One connection to the rooms hub. Gate serialises its operations with its own disconnect.</summary>
internal sealed class RoomMember(string connectionId, string playerId, string version)
{
    public string ConnectionId { get; } = connectionId;
    public string PlayerId { get; } = playerId;
    public string Version { get; } = version;
    public object Gate { get; } = new();
    public RefusalThrottle Refusals { get; } = new();

    /// <summary>The room this connection is in; written under Gate and the room's lock.</summary>
    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    public bool InLobby { get; set; }

    /// <summary>The room-event WebSocket of this connection, when it opened one; written under Gate.</summary>
    public EventChannel? EventChannel { get; set; }

    /// <summary>The hub connection has ended; written under Gate. No event channel attaches to it any more.</summary>
    public bool Gone { get; set; }

    /// <summary>Ends the hub connection (a reader too slow for its events); set when it connects.</summary>
    public Action? Abort { get; set; }

    /// <summary>The cluster room grain this connection is in (cluster mode only; the in-process rooms use Room).</summary>
    public string? ClusterRoom { get; set; }

    /// <summary>Serialises this connection's cluster calls with its disconnect (they await, so no lock).</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);

    public bool InRoom => Room is not null || ClusterRoom is not null;
}
