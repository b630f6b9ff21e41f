namespace Tessaro.Game.Platform.Hubs;

public enum HubConnectorState
{
    Disconnected,
    Connecting,
    Connected,
    /// <summary>The connection was lost; a new one is scheduled.</summary>
    Reconnecting,
    Disconnecting,
}
