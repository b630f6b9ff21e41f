using System.Diagnostics;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.EndToEnd.Tests;

/// <summary>
/// Several devices meeting in one random room of the real server and playing its match. The game
/// clocks are virtual and run far faster than real time; they are held still while a raised event
/// is still on its way (after <see cref="LagFrames"/> frames), so a busy machine cannot make an
/// event arrive later in game time than the match allows for.
/// </summary>
public sealed class NetworkMatch : IAsyncDisposable
{
    public const float Dt = 1f / 30f;

    /// <summary>How long an event may take over the loopback before it counts as lost.</summary>
    private static readonly TimeSpan DeliveryLimit = TimeSpan.FromSeconds(10);

    private NetworkMatch(List<NetworkClient> clients) => All = clients;

    /// <summary>Every client made, departed ones too (for disposal).</summary>
    public List<NetworkClient> All { get; }

    /// <summary>The clients still in the match.</summary>
    public List<NetworkClient> Live { get; } = [];

    /// <summary>Turn time of the match, short to keep the tests quick.</summary>
    public const float TurnTime = 8f;

    public static string MatchingKey(MyGameMode mode, MyGameType type, int stake) => mode.ToString() + type + stake;

    /// <summary>
    /// Signs in <paramref name="names"/>.Length guests, brings them into one random room of
    /// <paramref name="seats"/> seats (the first creates it after its random join fails), fills
    /// the free seats with bots and starts the match scene everywhere.
    /// </summary>
    public static NetworkMatch Start(Uri server, string[] names, int seats, MyGameMode mode, int stake, int seed) =>
        Start([server], names, seats, mode, stake, seed);

    /// <summary>As above, the devices spread over several instances of a cluster (device i on instance i mod n).</summary>
    public static NetworkMatch Start(Uri[] servers, string[] names, int seats, MyGameMode mode, int stake, int seed)
    {
        var clients = names.Select((n, i) => new NetworkClient(servers[i % servers.Length], n, seed + i)).ToList();
        var match = new NetworkMatch(clients);
        match.Live.AddRange(clients);
        try
        {
            match.Begin(seats, mode, stake, seed);
        }
        catch
        {
            match.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return match;
    }

    private void Begin(int seats, MyGameMode mode, int stake, int seed)
    {
        var type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        SignIn();
        // The first looks for the table and, finding none, opens it; the others find it.
        var creator = Live[0];
        creator.Play(mode, type, stake);
        PumpUntil(() => creator.Rooms.InRoom && creator.Gm.currentPlayersCount == 1, "the first client in its new room");
        foreach (var c in Live.Skip(1))
        {
            c.Play(mode, type, stake);
            PumpUntil(() => c.Rooms.InRoom, c.Name + " in a room");
        }
        Assert.All(Live, c => Assert.Equal(creator.Rooms.CurrentRoom!.Name, c.Rooms.CurrentRoom!.Name));
        // The lobby runs on the game clocks: the bots' wait, the master's start.
        Assert.True(RunUntil(() => Live.All(c => c.InMatch), TimeSpan.FromSeconds(40)), "the match scene on every client");
        _ = seed;
    }

    /// <summary>Signs every client in and waits for the room service's lobby.</summary>
    public void SignIn()
    {
        foreach (var c in Live)
        {
            c.Gm.playerTime = TurnTime;
            c.SignInAndConnect();
        }
        PumpUntil(() => Live.All(c => c.Rooms.InLobby), "every client in the lobby");
    }

    /// <summary>Clients signed in and in the room service's lobby, not yet in any room.</summary>
    public static NetworkMatch SignedIn(Uri server, string[] names, int seed)
    {
        var clients = names.Select((n, i) => new NetworkClient(server, n, seed + i)).ToList();
        var match = new NetworkMatch(clients);
        match.Live.AddRange(clients);
        try
        {
            match.SignIn();
        }
        catch
        {
            match.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return match;
    }

    // ----- running the clocks -----

    /// <summary>Frames the clocks may run on while an event is on its way: the latency of the network in frames.</summary>
    public int LagFrames { get; set; }

    private static bool SameRoom(NetworkClient a, NetworkClient b) =>
        a.Rooms.CurrentRoom is { } ra && b.Rooms.CurrentRoom is { } rb && ra.Name == rb.Name;

    /// <summary>True when every event a live client raised has reached every other live client of its room.</summary>
    public bool Settled()
    {
        foreach (var to in Live)
            foreach (var from in Live)
                if (from != to && SameRoom(from, to) && to.Rooms.ReceivedFrom(from.Rooms.LocalActorNumber) < from.Rooms.Sent) return false;
        return true;
    }

    /// <summary>
    /// Runs every live client's frames until the condition holds. The clocks move by <see cref="Dt"/>
    /// only while nothing is in flight; otherwise the frames just take in what arrived.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var stalled = Stopwatch.StartNew();
        var frames = 0;
        var inFlight = 0;
        while (clock.Elapsed < limit)
        {
            ThrowIfFailed();
            if (done()) return true;
            var settled = Settled();
            if (settled)
            {
                stalled.Restart();
                inFlight = 0;
            }
            else if (stalled.Elapsed > DeliveryLimit) Assert.Fail("an event was not delivered within " + DeliveryLimit.TotalSeconds + " s: " + Counts());
            var run = settled || inFlight++ < LagFrames;
            foreach (var c in Live) c.Frame(run ? Dt : 0f);
            // Leave the network threads room to work.
            if (!run) Thread.Sleep(1);
            else if (++frames % 64 == 0) Thread.Sleep(0);
        }
        return done();
    }

    /// <summary>Frames with the clocks held still (only the network's answers move things) until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            ThrowIfFailed();
            if (condition()) return;
            foreach (var c in All) c.Frame(0f);
            Thread.Sleep(2);
        }
        Assert.Fail("timed out waiting for " + what + ": " + string.Join("; ", Live.Select(c => $"{c.Name} {c.Rooms.State} players {c.Rooms.Players.Count}")));
    }

    /// <summary>Game seconds of play on every live client.</summary>
    public void Play(float seconds)
    {
        var frames = (int)(seconds / Dt);
        var n = 0;
        Assert.True(RunUntil(() => n++ >= frames || Live.All(c => c.Over), TimeSpan.FromSeconds(60)));
    }

    private void ThrowIfFailed()
    {
        if (All.FirstOrDefault(c => c.Failure is not null) is { } failed) Assert.Fail(failed.Failure);
    }

    private string Counts() => string.Join("; ", Live.Select(c =>
        $"{c.Name} sent {c.Rooms.Sent}, got " + string.Join(",", Live.Where(o => o != c).Select(o => o.Name + "=" + c.Rooms.ReceivedFrom(o.Rooms.LocalActorNumber)))));

    public async ValueTask DisposeAsync()
    {
        foreach (var c in All) await c.DisposeAsync();
    }
}
