using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Sim;

/// <summary>
/// One whole match on a fresh headless client: the real match scene and controllers on the virtual
/// clock, bots in every seat but the local one, which an auto-player plays.
/// </summary>
public sealed class SimMatch : ISimMatch
{
    public const string LocalPlayerId = "P1";

    /// <summary>Virtual seconds after which a match counts as stuck.</summary>
    public const float MaxMatchSeconds = 20000f;


    private readonly int _number;
    private readonly SimOptions _options;
    private readonly SimLog _log;
    private PendingThrow? _pending;
    private GameGUIController _gui = null!;
    private List<PlayerObject> _seats = [];

    public SimMatch(int number, SimOptions options, Action<string>? line)
    {
        _number = number;
        _options = options;
        _log = new SimLog(line);
    }

    public int Throws { get; private set; }
    public int Captures { get; private set; }
    public int[] FinishOrder { get; private set; } = [];
    public double VirtualSeconds { get; private set; }
    public long Frames { get; private set; }

    /// <summary>Plays the match; false when it did not end in time.</summary>
    public bool Play()
    {
        var seed = unchecked(_options.Seed * 1_000_003 + _number);
        using var host = new HeadlessHost(new EngineOptions { Seed = seed, RethrowExceptions = true, Hooks = _options.Hooks });
        var engine = host.Engine;
        // Silent as before; the names of the sounds played are not kept, as nothing reads them.
        engine.Sound = new SilentSoundPlayer(remembers: false);
        OfflineProfile.Ensure(engine, LocalPlayerId);
        MatchScenes.Register(engine);
        var gm = GameManager.Of(engine);
        if (!OfflineMatch.Prepare(gm, engine.Random, [], _options.Seats, _options.Mode, 0, out var error))
            throw new InvalidOperationException(error);
        gm.gameSceneStarted = true;
        engine.Scenes.LoadNow(gm.GameScene);

        _gui = engine.FindByName("GameController")!.GetComponent<GameGUIController>()!;
        var board = engine.FindByName(BoardBuilder.ControllerName)!.GetComponent<LudoGameController>()!;
        board.ThrowPlayed += OnThrow;
        board.PawnMoved += pawn => { if (_pending is { } p && p.Moved is null) p.Moved = pawn.index; };
        board.PawnCaptured += (_, _) => Captures++;
        var finished = false;
        _gui.MatchOver += () => finished = true;
        host.Step(_options.Step);
        _seats = _gui.playerObjects;
        WriteStart();

        var player = new SimAutoPlayer(host, board, new Random(seed ^ 0x5bd1e995));
        // Idle stretches (bot pauses, the end-of-turn second) are skipped in one step up to the next
        // due timer, routine or tween; the step never exceeds the option, so animations stay coarse but ordered.
        var ended = false;
        while (host.VirtualTime < MaxMatchSeconds)
        {
            player.Act();
            if (finished)
            {
                ended = true;
                break;
            }
            var due = engine.Scheduler.NextDueIn() ?? _options.Step;
            host.Step(Math.Clamp(due + 1e-4f, _options.Step / 4, _options.Step));
        }
        VirtualSeconds = host.VirtualTime;
        Frames = engine.Time.FrameCount;
        FlushThrow();
        if (!ended) return false;
        var order = _gui.playersFinished.Select(p => _seats.IndexOf(p)).Where(i => i >= 0).Distinct().ToList();
        for (var s = 0; s < _seats.Count; s++) if (!order.Contains(s)) order.Add(s);
        FinishOrder = [.. order];
        WriteEnd();
        return true;
    }

    private void OnThrow(int seat, int die, IReadOnlyList<int> movable)
    {
        FlushThrow();
        Throws++;
        // Kept only to be written: without a log nothing reads it.
        if (_log.Enabled) _pending = new PendingThrow(seat, die, [.. movable]);
    }

    // A throw's record is written once its move has settled: when the next throw comes or the match ends.
    private void FlushThrow()
    {
        if (_pending is not { } p || !_log.Enabled)
        {
            _pending = null;
            return;
        }
        _pending = null;
        WriteThrow(p);
    }

    // Apart from the test above: the lambdas' captures would be made on every call, logged or not.
    private void WriteThrow(PendingThrow p)
    {
        var pawns = _seats.Select(seat => seat.pawns.Select(o => o.GetComponent<LudoPawnController>()!).OrderBy(q => q.index).ToArray()).ToArray();
        _log.Throw(_number, p.Seat, p.Die, p.Movable, p.Moved,
            (s, j) => pawns[s][j].currentPosition, (s, j) => pawns[s][j].pawnInJoint?.index ?? -1, _seats.Count);
    }

    private void WriteStart() =>
        _log.Start(_number, _options.Mode.ToString(), _gui.currentPlayerIndex,
            [.. _seats.Select((seat, s) => (seat.id, seat.isBot, s < _gui.SeatSlots.Length ? _gui.SeatSlots[s] : s))]);

    private void WriteEnd() => _log.End(_number, FinishOrder);

    private sealed class PendingThrow(int seat, int die, int[] movable)
    {
        public int Seat { get; } = seat;
        public int Die { get; } = die;
        public int[] Movable { get; } = movable;
        public int? Moved { get; set; }
    }
}
