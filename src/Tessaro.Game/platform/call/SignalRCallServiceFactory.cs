using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Platform.Call;

/// <summary>
/// Makes call engines that reach the game server's calls hub as the signed-in player. With a fresh-token
/// source an engine asks for a token with time left whenever it connects, instead of the one given here.
/// </summary>
public sealed class SignalRCallServiceFactory(RealtimeClientSettings settings, string playerId, string token, MainThreadDispatcher mainThread, DebugLog log,
    ICallMediaDevices? devices = null, Func<Task<string?>>? freshToken = null) : ICallServiceFactory
{
    /// <summary>The factory for a signed-in player of a client, with the client's call devices.</summary>
    public static SignalRCallServiceFactory For(GameEngine engine, RealtimeClientSettings settings, string playerId, string token, Func<Task<string?>>? freshToken = null) =>
        new(settings, playerId, token, engine.Dispatcher, engine.Log, engine.Services.TryGet<ICallMediaDevices>(), freshToken);

    public ICallService CreateEngine(string appId) => new SignalRCallService(settings, appId, playerId, token, mainThread, log, devices, freshToken);
}
