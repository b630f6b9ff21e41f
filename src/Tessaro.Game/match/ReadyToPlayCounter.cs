using Tessaro.Game.Sync;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Match;

/// <summary>
/// Counts the others' ready events into the client's shared state for the whole run, so that a
/// ready event that arrives before this device's match scene has started is not lost.
/// </summary>
public sealed class ReadyToPlayCounter : IRoomCallbacks
{
    private readonly GameManager _gm;

    public ReadyToPlayCounter(GameManager gm) => _gm = gm;

    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code == (byte)EnumRoom.ReadyToPlay && roomEvent.Content is int) _gm.readyPlayersCount++;
    }

    /// <summary>Starts counting on <paramref name="rooms"/>.</summary>
    public static ReadyToPlayCounter Attach(IRoomService rooms, GameManager gm)
    {
        var counter = new ReadyToPlayCounter(gm);
        rooms.AddCallbackTarget(counter);
        return counter;
    }
}
