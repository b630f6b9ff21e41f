/*
 * Hands every chat client the same settings, dispatcher and log, and records it in a list guarded
 * by a lock, which disposal empties before closing the clients one after another.
 */
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Platform.Chat;

/// <summary>Chat clients over the game server's chat hub; disposes every client it made when it is disposed.</summary>
public sealed class SignalRChatServiceFactory(RealtimeClientSettings settings, MainThreadDispatcher mainThread, DebugLog log) : IChatServiceFactory, IAsyncDisposable
{
    private readonly List<SignalRChatService> _made = [];
    private readonly object _gate = new();

    public IChatService Create(IChatListener listener, Func<Task<string?>>? freshToken)
    {
        var chat = new SignalRChatService(settings, listener, mainThread, log) { FreshToken = freshToken };
        lock (_gate) _made.Add(chat);
        return chat;
    }

    public async ValueTask DisposeAsync()
    {
        SignalRChatService[] made;
        lock (_gate)
        {
            // The copy lets the clients be awaited after the lock is released, since C# forbids
            // await inside it.
            made = [.. _made];
            _made.Clear();
        }
        foreach (var c in made) await c.DisposeAsync();
    }
}
