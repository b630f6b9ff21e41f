namespace Tessaro.Server.Realtime;

/// <summary>Connections one player holds on all hubs of this server together, over the per-hub bound.</summary>
internal sealed class PlayerConnectionLimit(RealtimeOptions options)
{
    public ConnectionCounter Counter { get; } = new(options.MaxConnectionsPerPlayerOnAllHubs, int.MaxValue);
}
