/*
 * Checks the engine's clock-driven work: named timed calls, repeating calls, routines, tweens,
 * time scaling and work posted from other threads. Tests arm work on a Probe and then move time by
 * hand through the headless host, so nothing waits on a real clock. Advance takes real seconds and
 * splits them into frames, with an optional frame length; Step runs a single frame. Expected times
 * allow for work firing on the first frame at or after its due time.
 */
using System.Collections;
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public class TimingTests
{
    /// <summary>
    /// The probe sits on a shown root object; tests reach that object through it to hide or destroy
    /// the owner of the armed work.
    /// </summary>
    private static (HeadlessHost host, Probe probe) Make()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void Timed_call_fires_once_after_its_delay()
    {
        var (host, p) = Make();
        var fired = new List<double>();
        p.Invoke("go", 0.5f, () => fired.Add(host.Engine.Time.Time));
        // Stops just short of the delay; the next 0.1 brings the total to 0.55 and so crosses 0.5.
        host.Advance(0.45f);
        Assert.Empty(fired);
        host.Advance(0.1f);
        Assert.Single(fired);
        // The upper bound leaves room for the frame that first passes 0.5.
        Assert.InRange(fired[0], 0.5, 0.52);
        host.Advance(2f);
        Assert.Single(fired);
    }

    [Fact]
    public void Arming_does_not_replace_but_cancel_then_arm_leaves_exactly_one()
    {
        var (host, p) = Make();
        var count = 0;
        // A name is a label, not a unique key: both calls stay pending and both fire.
        p.Invoke("bots", 1f, () => count++);
        p.Invoke("bots", 1f, () => count++);
        host.Advance(1.1f);
        Assert.Equal(2, count);

        count = 0;
        // The second pass cancels what the first one armed, so one call is left pending however
        // often the loop runs.
        for (var i = 0; i < 2; i++)
        {
            p.CancelInvoke("bots");
            p.Invoke("bots", 1f, () => count++);
        }
        Assert.True(p.IsInvoking("bots"));
        Assert.Equal(1, host.Engine.Scheduler.PendingTimedCalls);
        host.Advance(1.1f);
        Assert.Equal(1, count);
        Assert.False(p.IsInvoking("bots"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Calls_armed_under_one_name_run_one_by_one_and_the_name_stays_armed_until_the_last(int armed)
    {
        var (host, p) = Make();
        var fired = new List<int>();
        for (var i = 0; i < armed; i++)
        {
            // A for loop has a single variable shared by all its lambdas; without this copy each
            // call would record the final value of i.
            var n = i;
            // Due times are 0.5, 1.0 and 1.5, so each half second advanced below releases exactly
            // one call.
            p.Invoke("turn", 0.5f * (i + 1), () => fired.Add(n));
        }
        Assert.Equal(armed, host.Engine.Scheduler.PendingTimedCalls);
        for (var i = 0; i < armed; i++)
        {
            Assert.True(p.IsInvoking("turn"));
            host.Advance(0.5f, 0.05f);
            Assert.Equal(Enumerable.Range(0, i + 1), fired);
            Assert.Equal(armed - i - 1, host.Engine.Scheduler.PendingTimedCalls);
        }
        Assert.False(p.IsInvoking("turn"));

        // Cancelled or destroyed with one or more pending, none of them runs.
        for (var i = 0; i < armed; i++) p.Invoke("turn", 0.5f, () => fired.Add(-1));
        p.CancelInvoke("turn");
        for (var i = 0; i < armed; i++) p.Invoke("turn", 0.5f, () => fired.Add(-2));
        p.Object.Destroy();
        host.Advance(1f);
        Assert.DoesNotContain(-1, fired);
        Assert.DoesNotContain(-2, fired);
        Assert.Equal(0, host.Engine.Scheduler.PendingTimedCalls);
    }

    [Fact]
    public void Cancel_by_name_leaves_other_names_alone()
    {
        var (host, p) = Make();
        var fired = new List<string>();
        p.Invoke("a", 0.2f, () => fired.Add("a"));
        p.Invoke("b", 0.2f, () => fired.Add("b"));
        p.CancelInvoke("a");
        host.Advance(0.5f);
        Assert.Equal(["b"], fired);
    }

    [Fact]
    public void Repeating_call_keeps_its_period_until_cancelled()
    {
        var (host, p) = Make();
        var n = 0;
        p.InvokeRepeating("poll", 0.1f, 0.1f, () => n++);
        host.Advance(1.0f + 0.01f);
        // Calls fall due at 0.1, 0.2 and so on up to 1.0, which makes ten; nine is accepted
        // because rounding can push the last one past the end.
        Assert.InRange(n, 9, 10);
        p.CancelInvoke("poll");
        var at = n;
        host.Advance(1f);
        Assert.Equal(at, n);
    }

    [Fact]
    public void Timed_calls_of_a_destroyed_object_never_fire()
    {
        var (host, p) = Make();
        var fired = false;
        p.Invoke("x", 0.1f, () => fired = true);
        p.Object.Destroy();
        host.Advance(1f);
        Assert.False(fired);
    }

    /// <summary>
    /// Covers each kind of yield in turn: a timed wait, a single frame, and a nested routine that
    /// must finish before this one goes on.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<float> now)
    {
        log.Add($"a@{now():0.00}");
        yield return Wait.Seconds(0.5f);
        log.Add($"b@{now():0.00}");
        yield return null;
        log.Add("c");
        yield return Inner(log);
        log.Add("d");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return Wait.Seconds(0.2f);
        log.Add("inner-end");
    }

    [Fact]
    public void Routine_runs_to_first_wait_at_once_then_resumes_after_the_wait_and_nested_routines()
    {
        var (host, p) = Make();
        var log = new List<string>();
        var r = p.StartRoutine(Steps(log, () => host.Engine.Time.Time));
        // No frame has run yet, so this entry proves that StartRoutine itself runs the body up to
        // its first yield.
        Assert.Equal(["a@0.00"], log);
        host.Advance(0.4f);
        Assert.Single(log);
        host.Advance(0.2f);
        Assert.StartsWith("b@0.5", log[1]);
        // What remains is one frame plus the inner wait of 0.2, which fits well within 0.5.
        host.Advance(0.5f);
        Assert.Equal(["c", "inner", "inner-end", "d"], log.Skip(2));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_routines()
    {
        var (host, p) = Make();
        var reached = false;
        IEnumerator Body() { yield return Wait.Seconds(0.3f); reached = true; }
        p.StartRoutine(Body());
        // Hiding ends the routine for good: showing the object again before any frame runs does
        // not bring it back.
        p.Object.SetActive(false);
        p.Object.SetActive(true);
        host.Advance(1f);
        Assert.False(reached);
    }

    [Fact]
    public void Tween_reports_linear_values_and_ends_exactly_on_the_target_once()
    {
        var (host, p) = Make();
        var values = new List<Vector2>();
        var ends = 0;
        // Half a second in frames of 0.05 gives ten reports. The first comes after one frame, not
        // at the start, so values[4] is the fifth, at 0.25 seconds: (50, -25).
        p.TweenPoint(new Vector2(0, 0), new Vector2(100, -50), 0.5f, values.Add, () => ends++);
        host.Advance(1f, 0.05f);
        Assert.Equal(1, ends);
        // The last value is compared exactly, so the tween must end on its target and not on a
        // rounded neighbour.
        Assert.Equal(new Vector2(100, -50), values[^1]);
        Assert.Equal(10, values.Count);
        // Halfway in time is halfway in space.
        Assert.Equal(50, values[4].X, 2);
        Assert.Equal(-25, values[4].Y, 2);
        for (var i = 1; i < values.Count; i++) Assert.True(values[i].X > values[i - 1].X);
    }

    /// <summary>
    /// The call is due after 1 second of game time: at scale 0.5 that takes 2 real seconds, at
    /// scale 2 only half a second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.0f)]
    [InlineData(2.0f, 0.5f)]
    public void Time_scale_stretches_game_time_but_not_real_time(float scale, float realSecondsToFire)
    {
        var (host, p) = Make();
        host.Engine.Time.TimeScale = scale;
        var fired = false;
        p.Invoke("t", 1f, () => fired = true);
        host.Advance(realSecondsToFire - 0.05f);
        Assert.False(fired);
        host.Advance(0.1f);
        Assert.True(fired);
        Assert.InRange(host.Engine.Time.RealTime, realSecondsToFire, realSecondsToFire + 0.1f);
    }

    [Fact]
    public void Time_scale_zero_pauses_timers_routines_and_tweens()
    {
        var (host, p) = Make();
        var fired = false;
        var tweenEnded = false;
        var resumed = false;
        p.Invoke("t", 0.1f, () => fired = true);
        p.TweenPoint(Vector2.Zero, Vector2.One, 0.1f, _ => { }, () => tweenEnded = true);
        IEnumerator Body() { yield return Wait.Seconds(0.1f); resumed = true; }
        p.StartRoutine(Body());
        // Five real seconds now add no game time, so work due in 0.1 stays pending; it is kept,
        // not dropped, and completes once the scale returns to 1.
        host.Engine.Time.TimeScale = 0;
        host.Advance(5f);
        Assert.False(fired || tweenEnded || resumed);
        host.Engine.Time.TimeScale = 1;
        host.Advance(0.2f);
        Assert.True(fired && tweenEnded && resumed);
    }

    [Fact]
    public async Task Posted_work_runs_at_the_start_of_the_next_frame_in_posting_order()
    {
        var (host, _) = Make();
        var posted = new List<int>();
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Ids from different threads cannot clash, since i stays below 1000: thread 3 ends
                // at 3249.
                var id = t * 1000 + i;
                // Recording and posting share one lock, so the list holds the true posting order.
                // Without it another thread could post between the two lines and the comparison
                // below would fail at random.
                lock (posted)
                {
                    posted.Add(id);
                    host.Engine.Dispatcher.Post(() => ran.Add(id));
                }
            }
        })).ToArray();
        await Task.WhenAll(threads);
        Assert.Empty(ran);
        var seq = new List<string>();
        host.Engine.Dispatcher.Post(() => seq.Add("first"));
        // Work posted while a frame is running posted work waits for the following frame, so work
        // that reposts itself cannot hold up a frame forever.
        host.Engine.Dispatcher.Post(() => { seq.Add("second"); host.Engine.Dispatcher.Post(() => seq.Add("next-frame")); });
        Assert.Empty(seq);
        host.Step();
        Assert.Equal(posted, ran);
        Assert.Equal(["first", "second"], seq);
        host.Step();
        Assert.Equal(["first", "second", "next-frame"], seq);
    }
}
