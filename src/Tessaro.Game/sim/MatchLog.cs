using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Sim;

/// <summary>
/// The simulator's throw log of one online match as this device saw it: its own seat marked local
/// in the start line, a throw line once each move has settled, a finish line for each finish
/// applied from another device, and the end line.
/// </summary>
public sealed class MatchLog
{
    private readonly int _number;
    private readonly MyGameMode _mode;
    private readonly GameGUIController _gui;
    private readonly string _localId;
    private readonly SimLog _log;
    private PendingThrow? _pending;
    private IReadOnlyList<PlayerObject> _seats = [];

    public MatchLog(int number, MyGameMode mode, GameGUIController gui, LudoGameController board, string localId, Action<string> line)
    {
        _number = number;
        _mode = mode;
        _gui = gui;
        _localId = localId;
        _log = new SimLog(line);
        board.ThrowPlayed += (seat, die, movable) =>
        {
            Flush();
            _pending = new PendingThrow(seat, die, [.. movable]);
        };
        board.PawnMoved += pawn => { if (_pending is { } p && p.Moved is null) p.Moved = pawn.index; };
        gui.FinishApplied += seat =>
        {
            Flush();
            _log.Finish(_number, seat);
        };
    }

    /// <summary>Writes the start line; the seats must be set up.</summary>
    public void Start()
    {
        _seats = _gui.playerObjects;
        _log.Start(_number, _mode.ToString(), _gui.currentPlayerIndex,
            [.. _seats.Select((seat, s) => (seat.id, seat.isBot, s < _gui.SeatSlots.Length ? _gui.SeatSlots[s] : s))], _localId);
    }

    public void End(IEnumerable<int> finishOrder)
    {
        Flush();
        _log.End(_number, finishOrder);
    }

    private void Flush()
    {
        if (_pending is not { } p) return;
        _pending = null;
        var pawns = _seats.Select(seat => seat.pawns.Select(o => o.GetComponent<LudoPawnController>()!).OrderBy(q => q.index).ToArray()).ToArray();
        _log.Throw(_number, p.Seat, p.Die, p.Movable, p.Moved,
            (s, j) => pawns[s][j].currentPosition, (s, j) => pawns[s][j].pawnInJoint?.index ?? -1, _seats.Count);
    }

    private sealed class PendingThrow(int seat, int die, int[] movable)
    {
        public int Seat { get; } = seat;
        public int Die { get; } = die;
        public int[] Movable { get; } = movable;
        public int? Moved { get; set; }
    }
}
