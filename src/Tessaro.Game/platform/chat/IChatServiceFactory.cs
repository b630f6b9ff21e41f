namespace Tessaro.Game.Platform.Chat;

/// <summary>Makes chat connections for the game server; each screen that chats keeps its own.</summary>
public interface IChatServiceFactory
{
    /// <summary>A new, unconnected client that reports to this listener on the main thread.</summary>
    IChatService Create(IChatListener listener, Func<Task<string?>>? freshToken);
}
