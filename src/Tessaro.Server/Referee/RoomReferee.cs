using Tessaro.Protocol.Realtime;
using Tessaro.Rules;

namespace Tessaro.Server.Referee;

/// <summary>
/// The referee of one room: from the start event on it runs the match on the rules model, judges
/// each throw, move, turn end and finish against it, and keeps the match's log until the rules end
/// the match or the room empties. Calls come from any connection's thread; one lock keeps them in order.
/// It lives as long as the room's state in memory: in a cluster that is the room grain's activation.
/// </summary>
internal sealed class RoomReferee(string room, string? economyMatch, RefereeOptions options, TimeProvider clock)
{
    private readonly object _gate = new();
    private MatchFlow? _flow;
    private MatchLog? _log;
    private long _startTicks;
    private bool _botsCalled;
    private bool _written;
    private int _verdictSeq;
    private int _verdictPlaces = -1;
    private string _verdictState = "";
    private bool _unjudged;

    /// <summary>
    /// The referee's places so far (player ids, first place first) and its state, when they changed since the last
    /// call; null when nothing changed or the room has no economy match to settle.
    /// </summary>
    public Verdict? TakeVerdict()
    {
        lock (_gate)
        {
            if (economyMatch is null) return null;
            // a matched room whose start the referee could not read: its match is claimed as unrefereed
            if (_unjudged && _verdictState == "")
            {
                _verdictState = Economy.VerdictStates.Lost;
                return new Verdict(economyMatch, [], _verdictState, ++_verdictSeq);
            }
            if (_flow is not { } flow || _log is null) return null;
            var state = flow.Over ? Economy.VerdictStates.Over : _log.Outcome == "abandoned" ? Economy.VerdictStates.Abandoned : Economy.VerdictStates.Live;
            var order = flow.Match.FinishOrder;
            if (order.Count == _verdictPlaces && state == _verdictState) return null;
            _verdictPlaces = order.Count;
            _verdictState = state;
            return new Verdict(economyMatch, [.. order.Select(i => flow.Match.Seats[i].Id)], state, ++_verdictSeq);
        }
    }

    /// <summary>A finished log to store, handed out once.</summary>
    public MatchLog? TakeFinished()
    {
        lock (_gate)
        {
            if (_log is null || _written || _flow is not { Over: true } && _log.Outcome.Length == 0) return null;
            _written = true;
            if (_flow is { Over: true })
            {
                _log.Outcome = "over";
                _log.FinishOrder = [.. _flow.Match.FinishOrder];
            }
            _log.EndedAtMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
            return _log;
        }
    }

    public bool Started { get { lock (_gate) return _flow is not null; } }

    public string Room => room;

    /// <summary>Judges one event of a member; answers the reason when no legal play produces it.</summary>
    public string? Judge(string player, Func<IEnumerable<string>> members, Func<string, RoomPropertyValue?> property, RaiseEventRequest r)
    {
        lock (_gate)
        {
            if (_flow is null)
            {
                if (r.Code == MatchEventCodes.StartWithBots) _botsCalled = true;
                else if (r.Code is MatchEventCodes.StartGame or MatchEventCodes.BeginPrivateGame) Begin(members(), property);
                return null;
            }
            var flow = _flow;
            var text = r.Kind == RoomEventKind.Text ? r.Text : null;
            int? value = r.Kind == RoomEventKind.Int ? r.IntValue : null;
            var reason = Apply(flow, player, r.Code, value, text);
            if (_log is { } log && log.Events.Count < options.MaxLoggedEvents && IsMatchEvent(r.Code))
                log.Events.Add(new LoggedEvent(ElapsedMs(), player, r.Code, value, text, reason is null ? MatchLog.Accepted : (options.Refuse ? "refused: " : "flagged: ") + reason));
            return reason;
        }
    }

    /// <summary>A member left the room: its seat leaves the match; an emptied room ends the log.</summary>
    public void Left(string player, int membersLeft)
    {
        lock (_gate)
        {
            if (_flow is not { } flow || _log is null) return;
            if (_log.Events.Count < options.MaxLoggedEvents) _log.Events.Add(new LoggedEvent(ElapsedMs(), player, 0, null, null, MatchLog.Left));
            // With nobody left in the room nothing more is played: bots alone are not a match.
            if (membersLeft == 0 && !flow.Over)
            {
                _log.Outcome = "abandoned";
                return;
            }
            var seat = flow.Match.IndexOf(player);
            if (seat >= 0) flow.Leave(seat);
        }
    }

    private static bool IsMatchEvent(int code) => code is MatchEventCodes.DiceRoll or MatchEventCodes.PawnMove
        or MatchEventCodes.NextPlayerTurn or MatchEventCodes.FinishedGame;

    // The match starts as every device starts it: the room's members and, when the master called
    // for them, bots in the free seats; the mode, seat count, first seat and bot script from the
    // room's properties. A room without a matching key (a private room) names no rules to judge by.
    private void Begin(IEnumerable<string> members, Func<string, RoomPropertyValue?> property)
    {
        if (property("m")?.Text is not { } key || !MatchingKey.TryRead(key, out var variant, out var seats)) return;
        _unjudged = true;
        var ids = members.Distinct().ToList();
        if (_botsCalled || ids.Count < seats)
            for (var slot = ids.Count - 1; slot < seats - 1; slot++) ids.Add(SeatIds.BotMarker + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (ids.Count is < 2 or > 4) return;
        SeatIds.Sort(ids, id => id);
        var scriptText = property("bt")?.Text;
        BotScript? script = null;
        if (scriptText is not null && BotScript.TryParse(scriptText, out var values, out var delays)) script = new BotScript(values, delays);
        if (script is null && ids.Any(SeatIds.IsBot)) return;
        var first = property("fp")?.Int ?? 0;
        _unjudged = false;
        _startTicks = clock.GetTimestamp();
        _flow = new MatchFlow(ids, variant, script, first);
        _log = new MatchLog
        {
            Id = Guid.NewGuid().ToString("N"),
            Room = room,
            StartedAtMs = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            Mode = variant.ToString(),
            Seats = ids,
            First = first,
            BotScript = scriptText,
        };
        _flow.Begin();
    }

    /// <summary>Plays one member's event on the match; answers why it is not legal, or null.</summary>
    public static string? Apply(MatchFlow flow, string player, int code, int? value, string? text)
    {
        var ids = flow.Match.Seats.Select(s => s.Id).ToList();
        switch (code)
        {
            case MatchEventCodes.DiceRoll:
            {
                if (!EventText.TryInts(text, 2, out var f)) return "a throw that does not read";
                if (f[1] < 0 || f[1] >= ids.Count || ids[f[1]] != player) return $"{player} threw for seat {f[1]}";
                return flow.Throw(f[1], f[0]).Reason;
            }
            case MatchEventCodes.PawnMove:
            {
                if (!EventText.TryInts(text, 3, out var f)) return "a move that does not read";
                if (f[1] < 0 || f[1] >= ids.Count || ids[f[1]] != player) return $"{player} moved for seat {f[1]}";
                if (f[0] is < 0 or > 3) return $"no pawn {f[0]}";
                return flow.Move(f[1], f[0], f[2]).Reason;
            }
            case MatchEventCodes.NextPlayerTurn:
            {
                if (value is not { } seat || seat < 0 || seat >= ids.Count || ids[seat] != player) return $"{player} ended the turn of seat {value}";
                return flow.EndTurn(seat).Reason;
            }
            case MatchEventCodes.FinishedGame:
            {
                if (text != player) return $"{player} reported the finish of {text}";
                return flow.Finish(ids.IndexOf(player)).Reason;
            }
            default:
                return null;
        }
    }

    private long ElapsedMs() => (long)clock.GetElapsedTime(_startTicks).TotalMilliseconds;
}
