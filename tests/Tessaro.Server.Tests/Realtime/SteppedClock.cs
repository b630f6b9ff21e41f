/*
 * Gives tests a TimeProvider whose time stands still until Advance is called. Timers made by
 * CreateTimer enter a shared list while they are armed, and Advance fires those that are due on
 * the caller's own thread. One lock guards the time, the list and each timer's schedule.
 */
namespace Tessaro.Server.Tests.Realtime;

/// <summary>A clock with timers that only moves when the test steps it; each step fires the timers that fall due.</summary>
public sealed class SteppedClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<SteppedTimer> _timers = [];
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves on in small steps so a periodic timer fires once per period passed.</summary>
    public void Advance(TimeSpan by, TimeSpan? step = null)
    {
        var s = step ?? TimeSpan.FromMilliseconds(10);
        // Whole steps are taken, so 25 ms in steps of 10 moves the clock by 30.
        for (var moved = TimeSpan.Zero; moved < by; moved += s)
        {
            List<SteppedTimer> due;
            lock (_gate)
            {
                _now += s;
                // A copy is needed because firing a timer changes the list.
                due = _timers.Where(t => t.Due <= _now).ToList();
            }
            // Fired outside the lock, so a callback may wait for another thread that uses the
            // clock.
            foreach (var t in due) t.Fire();
        }
    }

    private sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period;

        public DateTimeOffset Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                _period = period;
                // Removing first keeps a timer from being listed twice, and leaves it stopped when
                // the due time is infinite.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime;
                clock._timers.Add(this);
                return true;
            }
        }

        public void Fire()
        {
            lock (clock._gate)
            {
                // A one-shot timer leaves the list. A periodic one counts on from its last due
                // time, so late steps add no drift.
                if (_period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero) clock._timers.Remove(this);
                else Due += _period;
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
