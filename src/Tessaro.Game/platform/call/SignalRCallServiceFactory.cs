using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Platform.Call;

/// <summary>Makes call engines that reach the game server's calls hub as the signed-in player.</summary>
public sealed class SignalRCallServiceFactory(RealtimeClientSettings settings, string playerId, string token, MainThreadDispatcher mainThread, DebugLog log, ICallMediaDevices? devices = null) : ICallServiceFactory
{
    public ICallService CreateEngine(string appId) => new SignalRCallService(settings, appId, playerId, token, mainThread, log, devices);
}
