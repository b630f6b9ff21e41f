/*
 * Checks what lets a host skip idle frames: the scheduler reports the time to its next event, and
 * one long step to that time fires it. Ticker counts frame hooks, while the two iterators supply a
 * routine that waits once and one that wants every frame.
 */
using System.Collections;
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public class SkipAheadTests
{
    private sealed class Ticker : Component
    {
        public int Updates;
        public int LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    private static IEnumerator WaitThen(float seconds, Action done)
    {
        yield return Wait.Seconds(seconds);
        done();
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Next_due_is_the_soonest_timer_routine_or_tween()
    {
        using var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("p").AddComponent<Probe>();
        // Null means nothing is pending, which differs from 0, meaning something wants the very
        // next frame.
        Assert.Null(host.Engine.Scheduler.NextDueIn());
        probe.Invoke("late", 3f, () => { });
        Assert.Equal(3f, host.Engine.Scheduler.NextDueIn()!.Value, 3);
        probe.StartRoutine(WaitThen(2f, () => { }));
        Assert.Equal(2f, host.Engine.Scheduler.NextDueIn()!.Value, 3);
        // A tween counts by its end, so 1.5 now beats the routine at 2 and the timer at 3.
        probe.TweenPoint(Vector2.Zero, Vector2.One, 1.5f, _ => { });
        Assert.Equal(1.5f, host.Engine.Scheduler.NextDueIn()!.Value, 3);
        // Half a second takes the tween from 1.5 to 1 second left, still the soonest of the three.
        host.Step(0.5f);
        Assert.Equal(1f, host.Engine.Scheduler.NextDueIn()!.Value, 3);
        probe.StartRoutine(EveryFrame());
        Assert.Equal(0f, host.Engine.Scheduler.NextDueIn()!.Value);
    }

    [Fact]
    public void Jumping_to_the_next_due_time_fires_it_in_one_frame()
    {
        using var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("p").AddComponent<Probe>();
        var fired = 0;
        probe.Invoke("go", 2.25f, () => fired++);
        // The small extra keeps float rounding from landing the step just short of the due time.
        host.Step(host.Engine.Scheduler.NextDueIn()!.Value + 1e-4f);
        Assert.Equal(1, fired);
        Assert.Null(host.Engine.Scheduler.NextDueIn());
    }

    [Fact]
    public void Frame_hooks_run_for_components_that_have_them()
    {
        using var host = new HeadlessHost();
        var o = host.Engine.CreateObject("o");
        var ticker = o.AddComponent<Ticker>();
        o.AddComponent<Probe>();
        host.Step();
        host.Step();
        Assert.Equal(2, ticker.Updates);
        Assert.Equal(2, ticker.LateUpdates);
    }
}
