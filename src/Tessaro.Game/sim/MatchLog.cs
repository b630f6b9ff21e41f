using System.Globalization;
using System.Text;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Sim;

/// <summary>
/// The JSON-lines throw log of one match as one device saw it: a start line with the seats, a line
/// per throw once its move has settled, a finish line for each finish applied from another device,
/// and an end line with the finish order.
/// </summary>
public sealed class MatchLog
{
    private readonly int _number;
    private readonly MyGameMode _mode;
    private readonly GameGUIController _gui;
    private readonly string? _localId;
    private readonly Action<string> _line;
    private readonly StringBuilder _sb = new();
    private PendingThrow? _pending;
    private IReadOnlyList<PlayerObject> _seats = [];

    /// <param name="localId">The seat marked "local" in the start line; none for a simulator match.</param>
    public MatchLog(int number, MyGameMode mode, GameGUIController gui, LudoGameController board, string? localId, Action<string> line)
    {
        _number = number;
        _mode = mode;
        _gui = gui;
        _localId = localId;
        _line = line;
        board.ThrowPlayed += OnThrow;
        board.PawnMoved += pawn => { if (_pending is { } p && p.Moved is null) p.Moved = pawn.index; };
        gui.FinishApplied += seat =>
        {
            if (_localId is null) return;
            Flush();
            _line("{\"type\":\"finish\",\"match\":" + Int(_number) + ",\"seat\":" + Int(seat) + "}");
        };
    }

    public int Throws { get; private set; }

    /// <summary>Writes the start line; the seats must be set up.</summary>
    public void Start()
    {
        _seats = _gui.playerObjects;
        var sb = _sb.Clear();
        sb.Append("{\"type\":\"start\",\"match\":").Append(Int(_number))
          .Append(",\"mode\":\"").Append(_mode.ToString()).Append('"')
          .Append(",\"firstPlayer\":").Append(Int(_gui.currentPlayerIndex))
          .Append(",\"seats\":[");
        for (var s = 0; s < _seats.Count; s++)
        {
            var seat = _seats[s];
            var slot = s < _gui.SeatSlots.Length ? _gui.SeatSlots[s] : s;
            if (s > 0) sb.Append(',');
            sb.Append("{\"seat\":").Append(Int(s))
              .Append(",\"id\":\"").Append(JsonText(seat.id)).Append('"')
              .Append(",\"bot\":").Append(seat.isBot ? "true" : "false")
              .Append(",\"slot\":").Append(Int(slot))
              .Append(",\"startSquare\":").Append(Int(BoardGeometry.StartSquare(slot)));
            if (_localId is not null && seat.id == _localId) sb.Append(",\"local\":true");
            sb.Append('}');
        }
        sb.Append("]}");
        _line(sb.ToString());
    }

    /// <summary>Writes the last throw and the end line.</summary>
    public void End(IEnumerable<int> finishOrder)
    {
        Flush();
        _line("{\"type\":\"end\",\"match\":" + Int(_number) + ",\"finishOrder\":[" + string.Join(",", finishOrder.Select(Int)) + "]}");
    }

    private void OnThrow(int seat, int die, IReadOnlyList<int> movable)
    {
        Flush();
        Throws++;
        _pending = new PendingThrow(seat, die, [.. movable]);
    }

    // A throw's record is written once its move has settled: when the next throw comes or the match ends.
    public void Flush()
    {
        if (_pending is not { } p) return;
        _pending = null;
        var sb = _sb.Clear();
        sb.Append("{\"type\":\"throw\",\"match\":").Append(Int(_number))
          .Append(",\"seat\":").Append(Int(p.Seat))
          .Append(",\"die\":").Append(Int(p.Die))
          .Append(",\"movable\":[").AppendJoin(',', p.Movable.Select(Int)).Append(']')
          .Append(",\"moved\":").Append(p.Moved is { } m ? Int(m) : "null")
          .Append(",\"positions\":[");
        AppendPerSeat(sb, pawn => pawn.currentPosition);
        sb.Append("],\"joints\":[");
        AppendPerSeat(sb, pawn => pawn.pawnInJoint?.index ?? -1);
        sb.Append("]}");
        _line(sb.ToString());
    }

    private void AppendPerSeat(StringBuilder sb, Func<LudoPawnController, int> value)
    {
        for (var s = 0; s < _seats.Count; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append('[');
            var pawns = _seats[s].pawns.Select(o => o.GetComponent<LudoPawnController>()!).OrderBy(p => p.index).ToList();
            for (var j = 0; j < pawns.Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(Int(value(pawns[j])));
            }
            sb.Append(']');
        }
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string JsonText(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private sealed class PendingThrow(int seat, int die, int[] movable)
    {
        public int Seat { get; } = seat;
        public int Die { get; } = die;
        public int[] Movable { get; } = movable;
        public int? Moved { get; set; }
    }
}
