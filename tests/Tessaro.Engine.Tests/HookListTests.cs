/*
 * Counts the Update and LateUpdate calls a component receives as it is hidden, shown, disabled,
 * put to rest and woken between or during frames. RestNow makes the component rest, and a change
 * of its object's position wakes it. Each test steps the host by hand and compares exact totals,
 * so both a missed call and a doubled one show up.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>The frame's list of per-frame hooks: each running component once, resting ones left out.</summary>
public class HookListTests
{
    [Fact]
    public void Hidden_and_shown_again_before_the_next_frame_still_gets_one_update_a_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var o = host.Engine.CreateObject("o");
        var s = o.AddComponent(new Sleeper());
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            // Each round takes the component out and back twice, by object and by its own switch,
            // with no frame between. Stale entries left in the list would show as extra calls.
            o.SetActive(false);
            o.SetActive(true);
            s.Enabled = false;
            s.Enabled = true;
        }
        var before = (s.Updates, s.LateUpdates);
        host.Step();
        host.Step();
        Assert.Equal((before.Updates + 2, before.LateUpdates + 2), (s.Updates, s.LateUpdates));
    }

    [Fact]
    public void A_resting_component_gets_no_frames_until_woken_and_showing_it_again_does_not_wake_it()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var o = host.Engine.CreateObject("o");
        var s = o.AddComponent(new Sleeper { RestNow = true });
        host.Step();
        Assert.Equal((1, 1), (s.Updates, s.LateUpdates));
        host.Advance(1f);
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal((1, 1), (s.Updates, s.LateUpdates));

        s.RestNow = false;
        // The move is what wakes it. With RestNow now false it stays awake, so two steps take the
        // counts from 1 to 3.
        o.Position = new Vector2(5, 0);
        host.Step();
        host.Step();
        Assert.Equal((3, 3), (s.Updates, s.LateUpdates));
    }

    [Fact]
    public void Woken_during_a_frame_it_gets_that_frames_late_update_and_rests_again_at_once()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var o = host.Engine.CreateObject("o");
        var s = o.AddComponent(new Sleeper { RestNow = true });
        var mover = host.Engine.CreateObject("mover").AddComponent(new Probe());
        host.Step();
        // Woken by a tween, after the frame's updates and before its late updates.
        mover.TweenPoint(Vector2.Zero, new Vector2(10, 0), 0f, p => o.Position = p);
        host.Step();
        // The wake comes too late for this frame's Update, so only LateUpdate rises, from 1 to 2.
        Assert.Equal((1, 2), (s.Updates, s.LateUpdates));
        host.Advance(1f);
        Assert.Equal((1, 2), (s.Updates, s.LateUpdates));
        // Woken and put to rest again within one frame's list walk, then woken before the list is pruned.
        o.Position = Vector2.One;
        host.Step();
        o.Position = Vector2.Zero;
        host.Step();
        // Each of the two moves buys one full frame: (1, 2) becomes (2, 3), then (3, 4).
        Assert.Equal((3, 4), (s.Updates, s.LateUpdates));
    }
}
