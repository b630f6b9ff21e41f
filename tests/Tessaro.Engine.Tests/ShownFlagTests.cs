/*
 * Compares the engine's kept visibility flag with a slow recursive climb to the roots, which
 * serves as the reference. The main test drives a seeded random sequence of tree changes and
 * compares every object after each step. Checker components make the same comparison from inside
 * the show and hide hooks, and sometimes change the tree there, so nested changes are covered too.
 * Checkers share one object list, one random source and one fault list with the test that made
 * them. A second test fixes the order of hide, destroy and flag changes for a small subtree.
 */
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>
/// ActiveInHierarchy is a kept flag: after any show, hide, reparenting, creation or destruction, and
/// inside every hook those run, it says what climbing the tree says.
/// </summary>
public class ShownFlagTests
{
    // The definition the flag stands for, climbed the long way.
    private static bool Climb(GameEngine engine, ScreenObject o) =>
        !o.IsDestroyed && o.ActiveSelf && (o.Parent is { } p ? Climb(engine, p) : engine.Roots.Contains(o));

    /// <summary>
    /// Destroyed objects stay in the list on purpose: the climb gives false for them, so a flag
    /// left set after destruction is caught here.
    /// </summary>
    private static void AssertAllAgree(GameEngine engine, List<ScreenObject> all, string when)
    {
        foreach (var o in all)
            Assert.True(Climb(engine, o) == o.ActiveInHierarchy, $"{o.Name} says {o.ActiveInHierarchy} {when}");
    }

    // Checks the whole tree from inside the show and hide hooks, and now and then changes the tree
    // from there (hides, shows or moves another object), as game code does.
    private sealed class Checker : Component
    {
        public required List<ScreenObject> All { get; init; }
        public required Random Random { get; init; }
        /// <summary>
        /// Faults are collected, not asserted, inside the hooks; the test checks the list once
        /// after its last step.
        /// </summary>
        public required List<string> Faults { get; init; }
        /// <summary>
        /// Stops this checker from changing the tree again while its own change is still running
        /// hooks. The count is per instance, so another checker reached by that change may still
        /// make one of its own.
        /// </summary>
        public int Depth;

        protected override void OnEnable() => Look("shown");
        protected override void OnDisable() => Look("hidden");

        private void Look(string hook)
        {
            // The comparison comes before any meddling, so it sees the tree exactly as the engine
            // left it when it called the hook.
            foreach (var o in All)
                if (Climb(Engine, o) != o.ActiveInHierarchy) Faults.Add($"{o.Name} in {Object.Name} {hook}");
            // A nested call returns before drawing a random number; otherwise one call in four
            // goes on to change something.
            if (Depth > 0 || Random.Next(4) != 0) return;
            Depth++;
            var other = All[Random.Next(All.Count)];
            // Moving an ancestor of this object under this object's parent would close a loop in
            // the tree, so such a pick is toggled instead.
            if (Random.Next(3) == 0 && !IsBelow(Object, other)) other.SetParent(Object.Parent);
            else other.SetActive(!other.ActiveSelf);
            Depth--;
        }
    }

    /// <summary>
    /// Counts an object as below itself, so callers also rule out making an object its own parent.
    /// </summary>
    private static bool IsBelow(ScreenObject o, ScreenObject maybeAncestor)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == maybeAncestor) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_of_a_tree_with_meddling_hooks_keep_every_flag_equal_to_the_climb(int seed)
    {
        // Rethrowing lets an exception from a hook fail the test instead of passing unnoticed.
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var engine = host.Engine;
        // The test and all its checkers draw from this one generator, so a failing seed replays
        // the same changes as long as the order of draws stays the same.
        var random = new Random(seed);
        var all = new List<ScreenObject>();
        var faults = new List<string>();
        for (var step = 0; step < 1500; step++)
        {
            var live = all.Where(o => !o.IsDestroyed).ToList();
            var pick = live.Count > 0 ? live[random.Next(live.Count)] : null;
            // With fewer than three live objects the step always creates one, so pick is not null
            // in the other cases. Otherwise seven equal draws apply, two of which toggle.
            switch (live.Count < 3 ? 0 : random.Next(7))
            {
                case 0:
                    // About one new object in four becomes a root even when a parent is at hand,
                    // which keeps several trees alive.
                    var parent = pick is not null && random.Next(4) != 0 ? pick : null;
                    var made = engine.CreateObject("o" + step, parent);
                    // The object joins the list before it can get a checker, because a checker's
                    // hook picks from that list and needs at least one entry.
                    all.Add(made);
                    if (random.Next(2) == 0) made.AddComponent(new Checker { All = all, Random = random, Faults = faults });
                    break;
                case 1:
                case 2:
                    pick!.SetActive(!pick.ActiveSelf);
                    break;
                case 3:
                {
                    var to = random.Next(5) == 0 ? null : live[random.Next(live.Count)];
                    // A null target makes the object a root. A target inside the picked object's
                    // own subtree is skipped, as it would make a cycle.
                    if (to is null || !IsBelow(to, pick!)) pick!.SetParent(to);
                    break;
                }
                case 4:
                    // Destroys in about one step in 21 against one in seven for creation, so the
                    // tree can grow although a destroy may take a whole subtree.
                    if (random.Next(3) == 0) pick!.Destroy();
                    break;
                case 5:
                    pick!.AddComponent(new Checker { All = all, Random = random, Faults = faults });
                    break;
                default:
                    host.Step();
                    break;
            }
            AssertAllAgree(engine, all, "after step " + step);
        }
        Assert.Empty(faults);
        // These two checks guard the test itself: the run must have produced a destroyed object,
        // and a live one that is active itself but hidden by its surroundings.
        Assert.Contains(all, o => o.IsDestroyed);
        Assert.Contains(all, o => !o.IsDestroyed && !o.ActiveInHierarchy && o.ActiveSelf);
    }

    [Fact]
    public void Inside_the_hide_hooks_of_a_destroyed_subtree_it_is_still_shown_and_after_it_is_not()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var root = host.Engine.CreateObject("root");
        var child = root.CreateChild("child");
        var seen = new List<(string, bool, bool)>();
        // Watched holds root first and child second, so each entry reads as hook name, root shown,
        // child shown.
        child.AddComponent(new Watcher { Seen = seen, Watched = [root, child] });
        root.Destroy();
        // Hidden first while the tree still stands; destroyed children first, each marked after its
        // own OnDestroy, so there the child and its parent still say shown.
        Assert.Equal([("hidden", true, true), ("destroyed", true, true)], seen);
        Assert.False(root.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
    }

    private sealed class Watcher : Component
    {
        public required List<(string, bool, bool)> Seen { get; init; }
        public required ScreenObject[] Watched { get; init; }

        protected override void OnDisable() => Seen.Add(("hidden", Watched[0].ActiveInHierarchy, Watched[1].ActiveInHierarchy));
        protected override void OnDestroy() => Seen.Add(("destroyed", Watched[0].ActiveInHierarchy, Watched[1].ActiveInHierarchy));
    }
}
