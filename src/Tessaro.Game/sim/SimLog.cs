/*
 * Builds each match event as a one-line JSON object and hands it to the callback given at
 * construction; with a null callback nothing is built or written. Callers keep the order start,
 * throws and finishes, end, as nothing here checks it. The JSON is put together by hand, and only
 * seat ids are escaped, so the mode must be plain text.
 */
using System.Globalization;
using System.Text;

namespace Tessaro.Game.Sim;

/// <summary>The simulator's JSON-lines log: one "start" per match, one "throw" per throw once its move has settled, one "end".</summary>
public sealed class SimLog(Action<string>? line)
{
    /// <summary>
    /// Shared by Start and Throw, which clear it first. The delegates passed to Throw must
    /// therefore not log on the same instance, or they would wipe the half-built line.
    /// </summary>
    private readonly StringBuilder _sb = new();

    /// <summary>
    /// Lets a match skip gathering throw data that would not be written.
    /// </summary>
    public bool Enabled => line is not null;

    /// <param name="localId">The seat marked "local": the device whose view this log is (none for the simulator).</param>
    public void Start(int match, string mode, int firstPlayer, IReadOnlyList<(string Id, bool Bot, int Slot)> seats, string? localId = null)
    {
        if (line is null) return;
        var sb = _sb.Clear();
        sb.Append("{\"type\":\"start\",\"match\":").Append(Int(match))
          .Append(",\"mode\":\"").Append(mode).Append('"')
          .Append(",\"firstPlayer\":").Append(Int(firstPlayer))
          .Append(",\"seats\":[");
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            if (s > 0) sb.Append(',');
            // The start square follows the screen slot, not the seat number: with two seats and
            // local seat 1, seat 0 sits in slot 2 and gets 26, seat 1 gets 0.
            sb.Append("{\"seat\":").Append(Int(s))
              .Append(",\"id\":\"").Append(JsonText(seat.Id)).Append('"')
              .Append(",\"bot\":").Append(seat.Bot ? "true" : "false")
              .Append(",\"slot\":").Append(Int(seat.Slot))
              .Append(",\"startSquare\":").Append(Int(13 * seat.Slot));
            // The key is left out, not written as false, for the other seats.
            if (localId is not null && seat.Id == localId) sb.Append(",\"local\":true");
            sb.Append('}');
        }
        sb.Append("]}");
        line(sb.ToString());
    }

    /// <param name="positions">Per seat, per pawn (by pawn number): the route index, -1 in the yard.</param>
    /// <param name="joints">Per seat, per pawn: the partner's number, -1 when single.</param>
    public void Throw(int match, int seat, int die, IEnumerable<int> movable, int? moved, Func<int, int, int> positions, Func<int, int, int> joints, int seats)
    {
        // Positions and joints are read through the delegates during this call, so the caller must
        // log a throw before the next one changes the board.
        if (line is null) return;
        var sb = _sb.Clear();
        sb.Append("{\"type\":\"throw\",\"match\":").Append(Int(match))
          .Append(",\"seat\":").Append(Int(seat))
          .Append(",\"die\":").Append(Int(die))
          .Append(",\"movable\":[").AppendJoin(',', movable.Select(Int)).Append(']')
          .Append(",\"moved\":").Append(moved is { } m ? Int(m) : "null")
          .Append(",\"positions\":[");
        PerSeat(sb, positions, seats);
        sb.Append("],\"joints\":[");
        PerSeat(sb, joints, seats);
        sb.Append("]}");
        line(sb.ToString());
    }

    /// <summary>Another device's finish event, applied on this one.</summary>
    public void Finish(int match, int seat) =>
        line?.Invoke("{\"type\":\"finish\",\"match\":" + Int(match) + ",\"seat\":" + Int(seat) + "}");

    /// <summary>
    /// With no callback the null-conditional call skips its argument too, so finishOrder is not
    /// enumerated.
    /// </summary>
    public void End(int match, IEnumerable<int> finishOrder) =>
        line?.Invoke("{\"type\":\"end\",\"match\":" + Int(match) + ",\"finishOrder\":[" + string.Join(",", finishOrder.Select(Int)) + "]}");

    /// <summary>
    /// Writes one inner array per seat, the caller adding the outer brackets; value must accept
    /// pawn numbers 0 to 3 for each seat.
    /// </summary>
    private static void PerSeat(StringBuilder sb, Func<int, int, int> value, int seats)
    {
        for (var s = 0; s < seats; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append('[');
            for (var j = 0; j < 4; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(Int(value(s, j)));
            }
            sb.Append(']');
        }
    }

    /// <summary>
    /// The invariant culture keeps -1 valid JSON where the current culture has another minus sign.
    /// </summary>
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
}
