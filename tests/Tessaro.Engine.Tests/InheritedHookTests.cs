/*
 * Checks which hooks the engine calls on components that override few or none of them. The small
 * component types log each call to their own list, and the tests drive them by adding, stepping,
 * hiding and destroying. One test looks at inheritance, one at a component added in the middle of
 * a frame, and one at the active count, which must not depend on having hooks.
 */
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>Empty hooks are skipped by type: the ones a type inherits from a base that overrides them still run.</summary>
public class InheritedHookTests
{
    private abstract class Base : Component
    {
        public List<string> Log { get; } = [];
        protected override void Awake() => Log.Add("created");
        protected override void OnEnable() => Log.Add("shown");
        protected override void Start() => Log.Add("started");
        protected override void OnDisable() => Log.Add("hidden");
        protected override void OnDestroy() => Log.Add("destroyed");
    }

    // Overrides nothing itself.
    private sealed class Leaf : Base;

    // Only a frame hook: it still waits for the frame's start phase before its first frame.
    private sealed class FramesOnly : Component
    {
        public List<string> Log { get; } = [];
        protected override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void A_type_that_overrides_nothing_itself_gets_every_hook_its_base_overrides()
    {
        using var host = new HeadlessHost();
        var o = host.Engine.CreateObject("o");
        var leaf = o.AddComponent(new Leaf());
        host.Step();
        o.SetActive(false);
        o.SetActive(true);
        o.Destroy();
        // "started" appears once although the object is shown twice, and destroying it while shown
        // gives "hidden" before "destroyed".
        Assert.Equal(["created", "shown", "started", "hidden", "shown", "hidden", "destroyed"], leaf.Log);
    }

    [Fact]
    public void A_component_with_only_a_late_hook_added_by_a_timed_call_gets_it_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("owner").AddComponent<Probe>();
        FramesOnly? added = null;
        // Due after 0.01 s, so it fires inside the first 0.02 s step, when that frame's start
        // phase has already passed.
        owner.Invoke("add", 0.01f, () => added = host.Engine.CreateObject("late").AddComponent(new FramesOnly()));
        host.Step(0.02f);
        Assert.NotNull(added);
        // The component exists but has not been started, so this same frame's late phase must pass
        // it by.
        Assert.Empty(added.Log);
        host.Step(0.02f);
        Assert.Equal(["late"], added.Log);
    }

    [Fact]
    public void A_component_with_no_hooks_at_all_counts_as_active_while_shown()
    {
        using var host = new HeadlessHost();
        var o = host.Engine.CreateObject("o");
        // Measured against a count taken beforehand, so the check does not rely on the engine
        // starting from zero.
        var before = host.Engine.ActiveComponentCount;
        o.AddComponent<Probe>();
        Assert.Equal(before + 1, host.Engine.ActiveComponentCount);
        o.SetActive(false);
        Assert.Equal(before, host.Engine.ActiveComponentCount);
    }
}
