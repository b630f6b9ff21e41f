/*
 * Steps several devices in turn over one shared hub and profile store, so that they can meet in
 * rooms within a single test. Add creates a device, and Step, Seconds and RunUntil move all of
 * them on by equal frames.
 */
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Matchmaking;

/// <summary>Devices over one set of in-process rooms and one profile store, stepped together.</summary>
public sealed class LobbyWorld : IDisposable
{
    public const float Dt = 1f / 30f;

    private readonly int _seed;

    public LobbyWorld(int seed = 100) => _seed = seed;

    public InProcessRoomHub Hub { get; } = new();
    public SharedProfiles Profiles { get; } = new();
    public List<LobbyClient> Clients { get; } = [];

    public LobbyClient Add(string id, int coins = 25000, bool connect = true, Func<IRoomService, GameEngine, IRoomService>? wrap = null)
    {
        // The client count is added to the seed, so with 100 the devices get 100, 101 and so on.
        var c = new LobbyClient(Hub, Profiles, id, _seed + Clients.Count, coins, connect, wrap);
        Clients.Add(c);
        Step(2);
        return c;
    }

    public void Step(int frames)
    {
        // Devices alternate frame by frame, so none runs ahead of the others by more than one.
        for (var i = 0; i < frames; i++)
            foreach (var c in Clients) c.Frame(Dt);
    }

    /// <summary>
    /// Part frames round up: 0.05 s is 1.5 frames and becomes 2.
    /// </summary>
    public void Seconds(float s) => Step((int)Math.Ceiling(s / Dt));

    public bool RunUntil(Func<bool> done, float seconds)
    {
        // The condition is checked before each step and once more after the last, so a result
        // reached in the final frame still counts.
        for (var t = 0f; t < seconds; t += Dt)
        {
            if (done()) return true;
            Step(1);
        }
        return done();
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
    }
}
