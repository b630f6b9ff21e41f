/*
 * Builds small object trees in a headless host and lets component hooks alter them while a show,
 * hide or destroy is still walking them. The hooks append to one shared log, so the log's order is
 * what the tests compare. The last test uses the same kind of log to follow nested routines
 * instead of hooks.
 */
using System.Collections;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>Showing, hiding and destroying a subtree while its own hooks change that subtree.</summary>
public class CascadeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hook_that_removes_a_later_sibling_mid_cascade_leaves_it_out_and_a_child_it_adds_is_shown_once(bool destroy)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.Engine.CreateObject("p");
        // Hidden before anything is added, so no hook runs until SetActive(true) below and the log
        // starts empty. "second" is therefore removed before its first show and leaves no entry.
        parent.SetActive(false);
        var first = parent.CreateChild("first");
        var second = parent.CreateChild("second");
        second.AddComponent(new Recorder { Log = log, Tag = "second" });
        first.AddComponent(new Meddler { Victim = second, Destroys = destroy, Log = log });

        parent.SetActive(true);
        Assert.Equal(["meddler:shown", "late:created", "late:shown"], log);
        host.Step();
        Assert.Equal(["late:started", "late:frame"], log.Skip(3));

        // Hiding and destroying walk the children left; the nested walks each use their own copy.
        log.Clear();
        parent.Destroy();
        Assert.Equal(["meddler:hidden", "late:hidden", "late:destroyed"], log);
        host.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_hook_that_swaps_its_component_for_another_mid_cascade_leaves_the_later_ones_shown_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var o = host.Engine.CreateObject("o");
        o.SetActive(false);
        o.AddComponent(new Extender { Log = log });
        o.AddComponent(new Recorder { Log = log, Tag = "b" });

        o.SetActive(true);
        // Counted singly, because the new component joins the list while it is being walked; a
        // walk that met it twice would give 2.
        Assert.Equal(1, log.Count(e => e == "added:shown"));
        Assert.Equal(1, log.Count(e => e == "b:shown"));
        Assert.Equal(["b", "added"], o.Components.OfType<Recorder>().Select(r => r.Tag));

        // The walks after it see the list the hook changed, every entry once.
        log.Clear();
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["b:hidden", "added:hidden", "b:shown", "added:shown"], log);
        log.Clear();
        // The expected log has every component hidden before the first is destroyed.
        o.Destroy();
        Assert.Equal(["b:hidden", "added:hidden", "b:destroyed", "added:destroyed"], log);
    }

    /// <summary>
    /// Each level waits 0.1 s, then yields the next level and resumes only when that one ends.
    /// Depth 3 yields no further, so three waits, about 0.3 s, fit in the 1 s advance.
    /// </summary>
    private static IEnumerator Level(List<string> log, int depth)
    {
        log.Add("in" + depth);
        yield return Wait.Seconds(0.1f);
        if (depth < 3) yield return Level(log, depth + 1);
        log.Add("out" + depth);
    }

    [Fact]
    public void Routines_nested_three_deep_end_innermost_first_and_resume_each_caller()
    {
        using var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("probe").AddComponent<Probe>();
        var log = new List<string>();
        var r = probe.StartRoutine(Level(log, 1));
        host.Advance(1f);
        Assert.Equal(["in1", "in2", "in3", "out3", "out2", "out1"], log);
        Assert.True(r.IsDone);
    }
}
