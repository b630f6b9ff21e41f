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
    public uint Uid { get; set; }
    public bool Audio { get; set; } = true;
    public bool Video { get; set; } = true;

    /// <summary>The member's media budget and its queue of frames to receive; set while connected.</summary>
    public CallMediaPort? Media { get; set; }
}
