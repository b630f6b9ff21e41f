namespace Tessaro.Game.Platform.Chat;

/// <summary>Where a chat client's connection stands; its name is what the world chat shows.</summary>
public enum ChatState
{
    Uninitialized,
    Connecting,
    ConnectedToFrontEnd,
    Disconnecting,
    Disconnected,
}
