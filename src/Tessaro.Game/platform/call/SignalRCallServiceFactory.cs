using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Platform.Call;

/// <summary>Makes call engines that reach the game server's calls hub as the signed-in player.</summary>
public sealed class SignalRCallServiceFactory(RealtimeClientSettings settings, string playerId, string token, MainThreadDispatcher mainThread, DebugLog log, ICallMediaDevices? devices = null) : ICallServiceFactory
{
    /// <summary>The factory for a signed-in player of a client, with the client's call devices.</summary>
    public static SignalRCallServiceFactory For(GameEngine engine, RealtimeClientSettings settings, string playerId, string token) =>
        new(settings, playerId, token, engine.Dispatcher, engine.Log, engine.Services.TryGet<ICallMediaDevices>());

    public ICallService CreateEngine(string appId) => new SignalRCallService(settings, appId, playerId, token, mainThread, log, devices);
}
