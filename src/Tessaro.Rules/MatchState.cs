namespace Tessaro.Rules;

/// <summary>
/// The match around the board: seats in their shared order, whose turn it is, the readiness wait,
/// the finish order, departures and prizes. It raises the match's events; views follow them.
/// </summary>
public sealed class MatchState
{
    private readonly List<int> _finishOrder = [];

    /// <param name="seatIds">Seat ids in seat order (see <see cref="SeatIds.Sort{T}"/>).</param>
    /// <param name="localSeat">The seat played on this device (-1 for an onlooker such as the server).</param>
    /// <param name="requiredToStart">Ready seats the match waits for.</param>
    /// <param name="prizes">The first and second places' prizes (the economy's table for the seats and stake).</param>
    public MatchState(IReadOnlyList<string> seatIds, int localSeat, int requiredToStart, (int First, int Second) prizes = default)
    {
        Seats = [.. seatIds.Select(id => new SeatState(id))];
        LocalSeat = localSeat;
        RequiredToStart = requiredToStart;
        PlayingCount = Seats.Count;
        (FirstPrize, SecondPrize) = prizes;
    }

    public IReadOnlyList<SeatState> Seats { get; }

    public int LocalSeat { get; }

    public int CurrentSeat { get; set; }

    /// <summary>Seats still taking turns.</summary>
    public int PlayingCount { get; private set; }

    public int RequiredToStart { get; private set; }

    /// <summary>Every seat counted ready; turns run.</summary>
    public bool Started { get; private set; }

    /// <summary>The local seat has its place.</summary>
    public bool LocalFinished { get; private set; }

    /// <summary>The results are out; nothing changes any more.</summary>
    public bool Over { get; private set; }

    public int FirstPrize { get; }

    public int SecondPrize { get; }

    /// <summary>Seat indexes by place.</summary>
    public IReadOnlyList<int> FinishOrder => _finishOrder;

    public event Action<int>? TurnStarted;

    /// <summary>A seat got its place (seat, place).</summary>
    public event Action<int, int>? SeatFinished;

    public event Action<int>? SeatLeft;

    public event Action? MatchOver;

    public int IndexOf(string id)
    {
        for (var i = 0; i < Seats.Count; i++) if (Seats[i].Id == id) return i;
        return -1;
    }

    public bool IsReady(int readyCount) => readyCount >= RequiredToStart;

    public void Start() => Started = true;

    /// <summary>The first seat, taken modulo the seats so that any number from outside names one.</summary>
    public void SetFirst(int first)
    {
        var n = Seats.Count;
        CurrentSeat = n == 0 ? 0 : ((first % n) + n) % n;
    }

    // ----- turns -----

    /// <summary>Moves the turn to the next seat still playing after <paramref name="from"/>.</summary>
    public void AdvanceTurn(int from)
    {
        var count = Seats.Count;
        if (count == 0) return;
        for (var tries = 0; tries < count; tries++)
        {
            from++;
            CurrentSeat = from % count;
            if (Seats[CurrentSeat].Playing) return;
        }
    }

    public void StartTurn() => TurnStarted?.Invoke(CurrentSeat);

    // ----- finish order and departures -----

    /// <summary>Gives the seat its place; 0 when it has one already or has left.</summary>
    public int Finish(int seat)
    {
        if (seat < 0 || seat >= Seats.Count) return 0;
        var s = Seats[seat];
        if (s.Finished && _finishOrder.Contains(seat)) return 0;
        if (s.Left) return 0;
        PlayingCount--;
        _finishOrder.Add(seat);
        var place = _finishOrder.Count;
        s.Playing = false;
        s.Finished = true;
        s.Place = place;
        if (seat == LocalSeat) LocalFinished = true;
        SeatFinished?.Invoke(seat, place);
        return place;
    }

    /// <summary>A seat's player left the room.</summary>
    public LeaveResult Leave(int seat)
    {
        RequiredToStart--;
        if (Over || seat < 0 || seat >= Seats.Count) return LeaveResult.None;
        var s = Seats[seat];
        if (s.Left) return LeaveResult.None;
        if (s.Finished) return LeaveResult.HadPlace;
        PlayingCount--;
        s.Playing = false;
        SeatLeft?.Invoke(seat);
        return LeaveResult.Departed;
    }

    /// <summary>Where the match stands; with one seat left, a bot among the rest takes its place.</summary>
    public MatchCheck Check()
    {
        if (Over) return MatchCheck.Continue;
        var a = PlayingCount;
        if (a <= 0) return MatchCheck.Over;
        if (a == 1 && !LocalFinished) return MatchCheck.Over;
        if (a == 1) return RankLastBot() ? MatchCheck.Over : MatchCheck.Continue;
        return LocalFinished ? MatchCheck.LocalDone : MatchCheck.Continue;
    }

    // The local player is done and one bot plays on alone: it takes the next place.
    private bool RankLastBot()
    {
        var found = false;
        foreach (var s in Seats)
        {
            if (!s.IsBot || !s.Playing) continue;
            s.Finished = true;
            found = true;
            break;
        }
        if (!found) return false;
        for (var i = 0; i < Seats.Count; i++)
        {
            var s = Seats[i];
            if (s.IsBot && s.Playing && !_finishOrder.Contains(i))
            {
                _finishOrder.Add(i);
                s.Place = _finishOrder.Count;
            }
        }
        return true;
    }

    /// <summary>The results are out.</summary>
    public void End()
    {
        if (Over) return;
        Over = true;
        MatchOver?.Invoke();
    }

    /// <summary>Seats still playing without a place, in seat order.</summary>
    public IEnumerable<int> StillPlaying()
    {
        for (var i = 0; i < Seats.Count; i++)
            if (Seats[i].Playing && !Seats[i].Finished) yield return i;
    }
}
