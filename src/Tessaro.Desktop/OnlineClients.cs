/*
 * Groups the backend and room clients of one game server so that making them and registering them
 * are separate steps. Create builds the set without touching the engine's services; AddTo then
 * publishes it there.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Desktop;

/// <summary>The clients of one game server, built on any thread and then registered on the main one.</summary>
public sealed class OnlineClients
{
    private OnlineClients(Uri address, IBackendService backend, RealtimeClientSettings realtime, IRoomService rooms)
    {
        Address = address;
        Backend = backend;
        Realtime = realtime;
        Rooms = rooms;
    }

    public Uri Address { get; }
    public IBackendService Backend { get; }
    public RealtimeClientSettings Realtime { get; }
    public IRoomService Rooms { get; }

    /// <summary>
    /// The room service and the registered settings share one realtime object, so both work from
    /// the same server address.
    /// </summary>
    public static OnlineClients Create(GameEngine engine, Uri address)
    {
        var realtime = new RealtimeClientSettings { ServerAddress = address };
        return new OnlineClients(address,
            new HttpBackendService(address, engine.Dispatcher, engine.Log.Write),
            realtime,
            new SignalRRoomService(realtime, engine.Dispatcher, engine.Log) { BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong });
    }

    /// <summary>
    /// Set takes its type from the property, so these are found as IBackendService and
    /// IRoomService; giving a property a concrete type would change that.
    /// </summary>
    public void AddTo(GameEngine engine)
    {
        engine.Services.Set(Backend);
        engine.Services.Set(Realtime);
        engine.Services.Set(Rooms);
        engine.Log.Write($"online clients use {Address}");
    }
}
