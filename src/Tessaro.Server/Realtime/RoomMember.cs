namespace Tessaro.Server.Realtime;

/// <summary>One connection to the rooms hub. Gate serialises its operations with its own disconnect.</summary>
internal sealed class RoomMember(string connectionId, string playerId, string version, RealtimeOptions options)
{
    public string ConnectionId { get; } = connectionId;
    public string PlayerId { get; } = playerId;
    public string Version { get; } = version;
    public object Gate { get; } = new();
    public TokenBucket Events { get; } = new(options.EventsPerSecond, options.EventBurst);

    /// <summary>Property and flag changes: each is sent to the whole room, so they are limited like events.</summary>
    public TokenBucket Changes { get; } = new(options.RoomChangesPerSecond, options.RoomChangeBurst);
    public RefusalThrottle Refusals { get; } = new();

    /// <summary>The room this connection is in; written under Gate and the room's lock.</summary>
    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    public bool InLobby { get; set; }
}
