using System.Collections;
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Timed calls by name, routines and tweens, all on game time and the main thread.</summary>
public sealed class Scheduler
{
    private readonly GameEngine _engine;
    // The calls armed under each name, in arming order: nearly always one, kept as itself; a list
    // only once a second is armed under the same name.
    private readonly Dictionary<(Component, string), object> _calls = new(CallKeyComparer.Instance);
    private readonly SortedSet<TimedCall> _queue = new(TimedCallOrder.Instance);
    private readonly List<Routine> _routines = [];
    private readonly List<Tween> _tweens = [];
    private readonly List<(Component, string)> _ownKeys = [];
    private bool _routineEnded;
    private long _seq;

    internal Scheduler(GameEngine engine) => _engine = engine;

    public int PendingTimedCalls => _calls.Values.Sum(v => v is List<TimedCall> l ? l.Count : 1);
    public int RunningRoutines => _routines.Count(r => !r.IsDone);
    public int RunningTweens => _tweens.Count(t => !t.IsDone);

    /// <summary>
    /// Game seconds until the soonest timed call, routine wait or tween end; 0 when some routine
    /// polls every frame; null when nothing is pending. Lets a headless host skip idle time.
    /// </summary>
    public float? NextDueIn()
    {
        var now = _engine.Time.Time;
        float? best = null;
        void Offer(float v) => best = best is { } b ? Math.Min(b, v) : v;
        if (_queue.Count > 0) Offer(Math.Max(0, _queue.Min!.Due - now));
        foreach (var r in _routines)
        {
            if (r.IsDone) continue;
            switch (r.Waiting)
            {
                case Wait w:
                    Offer(w.Remaining(r.Elapsed, r.RealElapsed) ?? 0);
                    break;
                case Routine other when !other.IsDone:
                    break;
                default:
                    Offer(0);
                    break;
            }
        }
        foreach (var t in _tweens)
            if (!t.IsDone) Offer(Math.Max(0, t.Duration - t.Elapsed));
        return best;
    }

    // ----- timed calls -----

    internal void Arm(Component owner, string name, float delay, Action action, float? repeat)
    {
        if (owner.IsDestroyed) return;
        owner.ArmedCalls = true;
        var call = new TimedCall(owner, name, action, repeat) { Due = _engine.Time.Time + Math.Max(0, delay), Seq = ++_seq };
        if (!_calls.TryGetValue((owner, name), out var armed)) _calls[(owner, name)] = call;
        else if (armed is List<TimedCall> list) list.Add(call);
        else _calls[(owner, name)] = new List<TimedCall> { (TimedCall)armed, call };
        _queue.Add(call);
    }

    internal void Cancel(Component owner, string name)
    {
        if (!_calls.Remove((owner, name), out var armed)) return;
        if (armed is List<TimedCall> list)
            foreach (var call in list) _queue.Remove(call);
        else _queue.Remove((TimedCall)armed);
    }

    internal bool IsArmed(Component owner, string name) => _calls.ContainsKey((owner, name));

    internal void CancelAllTimedCalls(Component owner)
    {
        // Runs for every component a scene teardown destroys: most have no calls armed.
        if (_calls.Count == 0 || !owner.ArmedCalls) return;
        _ownKeys.Clear();
        foreach (var key in _calls.Keys) if (key.Item1 == owner) _ownKeys.Add(key);
        foreach (var key in _ownKeys) Cancel(key.Item1, key.Item2);
        _ownKeys.Clear();
    }

    internal void CancelAllOf(Component owner)
    {
        CancelAllTimedCalls(owner);
        StopRoutinesOf(owner);
        if (!owner.RanTweens) return;
        foreach (var t in _tweens) if (t.Owner == owner) t.IsDone = true;
    }

    internal void RunTimedCalls()
    {
        var now = _engine.Time.Time;
        var startSeq = _seq;
        while (_queue.Count > 0)
        {
            var call = _queue.Min!;
            if (call.Due > now + 1e-6f || call.Seq > startSeq) break;
            _queue.Remove(call);
            if (call.Repeat is { } interval)
            {
                call.Due += interval;
                call.Seq = ++_seq;
                _queue.Add(call);
            }
            else if (_calls.TryGetValue((call.Owner, call.Name), out var armed))
            {
                if (armed is List<TimedCall> list)
                {
                    list.Remove(call);
                    if (list.Count == 0) _calls.Remove((call.Owner, call.Name));
                }
                else if (ReferenceEquals(armed, call)) _calls.Remove((call.Owner, call.Name));
            }
            _engine.Guard(call.Owner, call.Action);
        }
    }

    // ----- routines -----

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // A hidden component cannot run routines.
            r.IsDone = true;
            return r;
        }
        owner.RanRoutines = true;
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopRoutine(Routine r)
    {
        r.IsDone = true;
        _routineEnded = true;
    }

    internal void StopRoutinesOf(Component owner)
    {
        // Every hidden component stops its routines; most never started one.
        if (!owner.RanRoutines) return;
        foreach (var r in _routines)
            if (r.Owner == owner)
            {
                r.IsDone = true;
                _routineEnded = true;
            }
    }

    internal void RunRoutines(float dt, float realDt)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            r.Elapsed += dt;
            r.RealElapsed += realDt;
            var ready = r.Waiting switch
            {
                null => true,
                Wait w => w.Ready(_engine, ref r.Elapsed, ref r.RealElapsed),
                Routine other => other.IsDone,
                _ => true,
            };
            if (ready) Step(r);
        }
        // Most frames no routine ends: the list is only compacted when one did.
        if (!_routineEnded) return;
        _routineEnded = false;
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Step(Routine r)
    {
        while (r.Top is { } top && !r.IsDone)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.IsDone = true;
                _routineEnded = true;
                _engine.ReportException(r.Owner, e);
                return;
            }
            if (!moved) { r.Pop(); continue; }
            var cur = top.Current;
            if (cur is IEnumerator nested) { r.Push(nested); continue; }
            r.Waiting = cur;
            r.Elapsed = 0;
            r.RealElapsed = 0;
            return;
        }
        r.IsDone = true;
        _routineEnded = true;
    }

    // ----- tweens -----

    internal Tween StartTween(Component owner, Vector2 from, Vector2 to, float seconds, Action<Vector2> onUpdate, Action? onComplete)
    {
        var t = new Tween(owner, from, to, Math.Max(0, seconds), onUpdate, onComplete);
        owner.RanTweens = true;
        if (!owner.IsDestroyed) _tweens.Add(t);
        else t.IsDone = true;
        return t;
    }

    internal void RunTweens(float dt)
    {
        var count = _tweens.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone)
            {
                anyDone = true;
                continue;
            }
            t.Elapsed += dt;
            var k = t.Duration <= 0 ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
            var value = k >= 1f ? t.To : Vector2.Lerp(t.From, t.To, k);
            Report(t, value);
            if (k >= 1f && !t.IsDone)
            {
                t.IsDone = true;
                if (t.OnComplete is { } done) _engine.Guard(t.Owner, done);
            }
            anyDone |= t.IsDone;
        }
        // Most frames no tween ends: the list is only compacted when one did (one cancelled
        // meanwhile is skipped above and dropped with the next).
        if (anyDone) _tweens.RemoveAll(t => t.IsDone);
    }

    // A tween reports every frame it runs: no delegate is made for the call.
    private void Report(Tween t, Vector2 value)
    {
        if (_engine.Options.RethrowExceptions)
        {
            t.OnUpdate(value);
            return;
        }
        try { t.OnUpdate(value); }
        catch (Exception e) { _engine.ReportException(t.Owner, e); }
    }

    private sealed class TimedCall(Component owner, string name, Action action, float? repeat)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public float? Repeat { get; } = repeat;
        public float Due { get; set; }
        public long Seq { get; set; }
    }

    // Every arm, run and cancel looks its name up: the owner by reference and the name's length
    // make the hash, so no string is hashed each time.
    private sealed class CallKeyComparer : IEqualityComparer<(Component, string)>
    {
        public static readonly CallKeyComparer Instance = new();

        public bool Equals((Component, string) a, (Component, string) b) =>
            ReferenceEquals(a.Item1, b.Item1) && string.Equals(a.Item2, b.Item2);

        public int GetHashCode((Component, string) key) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Item1) * 31 + (key.Item2?.Length ?? 0);
    }

    private sealed class TimedCallOrder : IComparer<TimedCall>
    {
        public static readonly TimedCallOrder Instance = new();

        public int Compare(TimedCall? a, TimedCall? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            var c = a!.Due.CompareTo(b!.Due);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }
}
