/*
 * Follows components and objects from creation to destruction, through hiding, scene loads,
 * lookups and failing game code. Recorder components write tagged entries to a shared list, and
 * each Step of the headless host runs one frame. Creating and showing happen at once when the
 * object is visible, while starting and frame hooks need a step, so the tests mix direct calls
 * with steps to pin down the order.
 */
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_created_shown_started_frame_hidden_destroyed()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var o = host.Engine.CreateObject("o");
        o.AddComponent(new Recorder { Log = log });
        // Both entries come from AddComponent itself, as no frame has run yet.
        Assert.Equal(["r:created", "r:shown"], log);
        host.Step();
        host.Step();
        o.SetActive(false);
        // The object is already hidden here, so destroying it adds no second "r:hidden".
        o.Destroy();
        Assert.Equal(["r:created", "r:shown", "r:started", "r:frame", "r:frame", "r:hidden", "r:destroyed"], log);
    }

    [Fact]
    public void A_component_on_a_hidden_object_is_created_only_when_first_shown_and_gets_no_frames_while_hidden()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.Engine.CreateObject("p");
        // The child is never hidden itself; a hidden parent is enough to hold back its component's
        // creation.
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        child.AddComponent(new Recorder { Log = log });
        host.Step();
        Assert.Empty(log);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["r:created", "r:shown", "r:started", "r:frame"], log);
        log.Clear();
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // Shown again: no second creation or start.
        Assert.Equal(["r:hidden", "r:shown", "r:frame"], log);
    }

    [Fact]
    public void Scene_load_destroys_everything_not_marked_to_survive_and_builds_the_new_scene()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var log = new List<string>();
        e.Scenes.Register("A", eng => eng.CreateObject("fromA").AddComponent(new Recorder { Log = log, Tag = "a" }));
        e.Scenes.Register("B", eng => eng.CreateObject("fromB").AddComponent(new Recorder { Log = log, Tag = "b" }));
        e.Scenes.LoadNow("A");
        var keeper = e.CreateObject("keeper");
        keeper.SurvivesSceneLoads = true;
        // The child carries no mark of its own and survives because its parent does.
        keeper.CreateChild("kid").AddComponent(new Recorder { Log = log, Tag = "k" });
        host.Step();
        // Cleared after the step, so entries checked below come from the load and not from
        // building scene A.
        log.Clear();

        e.Scenes.Load("B");
        Assert.NotNull(e.Find("fromA")); // the load waits for the end of the frame
        host.Step();
        Assert.Equal("B", e.Scenes.ActiveScene);
        Assert.Null(e.Find("fromA"));
        Assert.NotNull(e.Find("keeper/kid"));
        Assert.NotNull(e.Find("fromB"));
        Assert.Contains("a:destroyed", log);
        Assert.DoesNotContain("k:destroyed", log);
        Assert.Contains("b:created", log);
        // The load runs at the end of a frame, so scene B's components are started by the frame
        // after it.
        host.Step();
        Assert.Contains("b:started", log);
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Load("Nope"));
    }

    [Fact]
    public void Find_by_path_and_name_includes_hidden_objects_and_bring_to_front_draws_last()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = e.CreateObject("Canvas");
        var panel = canvas.CreateChild("Panel");
        var a = panel.CreateChild("A");
        var b = panel.CreateChild("B");
        b.SetActive(false);
        Assert.Same(b, e.Find("Canvas/Panel/B"));
        Assert.Same(b, e.FindByName("B"));
        // A path must name every level, so skipping "Panel" finds nothing, whereas FindByName
        // needs only the name.
        Assert.Null(e.Find("Canvas/B"));
        a.BringToFront();
        // Being brought to front means moving to the end of the parent's child list, which turns
        // A, B into B, A.
        Assert.Equal(["B", "A"], panel.Children.Select(c => c.Name));
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_when_not_rethrown_and_the_frame_goes_on()
    {
        // With rethrowing off, the engine catches the exception and logs it, so Step returns
        // normally and the checks below are reached.
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false });
        var probe = host.Engine.CreateObject("p").AddComponent<Probe>();
        var after = false;
        probe.Invoke("boom", 0f, () => throw new InvalidOperationException("kaboom"));
        // Due in the same frame as the throwing call and queued after it, so it runs only if the
        // failure does not cut short the remaining timed calls.
        probe.Invoke("after", 0f, () => after = true);
        host.Step();
        Assert.True(after);
        Assert.True(host.Engine.Log.Contains("kaboom"));
    }
}
