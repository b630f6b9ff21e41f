namespace Tessaro.Server.Realtime;

/// <summary>One call engine's connection. Gate serialises its calls with its disconnect.</summary>
internal sealed class CallMember(string connectionId, string playerId, string appId)
{
    public string ConnectionId { get; } = connectionId;
    public string PlayerId { get; } = playerId;
    public string AppId { get; } = appId;
    public object Gate { get; } = new();
    public long ConnectedAt { get; } = Environment.TickCount64;
    public CallChannel? Channel { get; set; }

    /// <summary>The cluster call channel this connection is in (cluster mode only; the in-process calls use Channel).</summary>
    public string? ClusterChannel { get; set; }

    /// <summary>Serialises this connection's cluster calls with its disconnect.</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);
    public uint Uid { get; set; }
    public bool Audio { get; set; } = true;
    public bool Video { get; set; } = true;

    /// <summary>The member's media budget and its queue of frames to receive; set while connected.</summary>
    public CallMediaPort? Media { get; set; }
}
