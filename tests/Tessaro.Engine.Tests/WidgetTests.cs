/*
 * Checks buttons, toggles, text input, sliders, scroll views, layouts and the animator through a
 * headless host. Each test builds its widgets under a stretched root named Canvas and then drives
 * them with simulated clicks, taps, keys or elapsed time. Click finds an object by path and
 * returns whether the click reached it, while Tap sends the pointer to a canvas point. Layout
 * results are read after a Step, because the frame is what arranges the children.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// The root fills the 1080 by 1920 canvas, so a child centred at offset (0, 0) has its middle
    /// at (540, 960), the point the tests tap.
    /// </summary>
    private static (HeadlessHost host, ScreenObject root) Make()
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateObject("Canvas").Stretch();
        return (host, root);
    }

    [Fact]
    public void Click_reaches_only_shown_interactable_buttons_and_listeners_can_all_be_removed()
    {
        var (host, root) = Make();
        var go = root.CreateChild("Go").PlaceCentered(0, 0, 200, 100);
        var button = go.AddComponent<Button>();
        var clicks = 0;
        // Two listeners are added, so a single click raises the count by two.
        button.AddListener(() => clicks++);
        button.AddListener(() => clicks++);

        Assert.True(host.Click("Canvas/Go"));
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Assert.False(host.Click("Go"));
        button.Interactable = true;
        // Hiding the parent is enough to put the button out of reach, though the button's own
        // settings are unchanged.
        root.SetActive(false);
        Assert.False(host.Click("Go"));
        root.SetActive(true);

        button.RemoveAllListeners();
        // The result says whether the button was reached, not whether a listener ran, so it stays
        // true with none left.
        Assert.True(host.Click("Go"));
        Assert.Equal(2, clicks);
        Assert.False(host.Click("Nothing/Here"));
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_object_and_a_covering_panel_blocks_it()
    {
        var (host, root) = Make();
        var under = root.CreateChild("Under").PlaceCentered(0, 0, 300, 300).AddComponent<Button>();
        var hits = 0;
        under.AddListener(() => hits++);
        host.Tap(new Vector2(540, 960));
        Assert.Equal(1, hits);

        // Created after the button, the panel lies above it and takes the tap, although it has no
        // button of its own.
        var cover = root.CreateChild("Cover").Stretch();
        cover.BlocksPointer = true;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(1, hits);

        cover.SetActive(false);
        host.Tap(new Vector2(540, 960));
        Assert.Equal(2, hits);
        // The button covers x 390 to 690 and y 810 to 1110, so this tap misses it.
        host.Tap(new Vector2(10, 10));
        Assert.Equal(2, hits);
    }

    [Fact]
    public void A_click_is_a_tap_covered_or_hidden_buttons_do_not_react()
    {
        var (host, root) = Make();
        var clicks = new List<string>();
        // Each foreach pass has its own name, so the lambdas can capture it directly. Across the
        // canvas the buttons span x 140 to 340, 440 to 640 and 740 to 940.
        foreach (var (name, x) in new[] { ("Open", -300f), ("Covered", 0f), ("Hidden", 300f) })
            root.CreateChild(name).PlaceCentered(x, 0, 200, 100).AddComponent<Button>().AddListener(() => clicks.Add(name));
        // Spans x 410 to 670 and is taller than the button, so no part of "Covered" is left to
        // tap.
        var cover = root.CreateChild("Cover").PlaceCentered(0, 0, 260, 160);
        cover.BlocksPointer = true;
        root.Find("Hidden")!.SetActive(false);
        // Partly covered: a tap on the part that shows still reaches it.
        var peek = root.CreateChild("Peek").PlaceCentered(-380, 0, 100, 120);
        // This one spans x 110 to 210 and hides only the left part of "Open", whose middle at x
        // 240 stays free.
        peek.BlocksPointer = true;

        Assert.True(host.Click("Open"));
        Assert.False(host.Click("Covered"));
        Assert.False(host.Click("Hidden"));
        Assert.Equal(["Open"], clicks);
        cover.SetActive(false);
        Assert.True(host.Click("Covered"));
        Assert.True(host.Press(root.Find("Open")!));
    }

    [Fact]
    public void Toggle_notifies_changes_and_a_group_keeps_one_on()
    {
        var (host, root) = Make();
        var group = root.AddComponent<ToggleGroup>();
        var a = root.CreateChild("A").PlaceCentered(-200, 0, 100, 100).AddComponent<Toggle>();
        var b = root.CreateChild("B").PlaceCentered(200, 0, 100, 100).AddComponent<Toggle>();
        group.Add(a);
        group.Add(b);
        var changes = new List<string>();
        a.AddListener(v => changes.Add("a" + v));
        b.AddListener(v => changes.Add("b" + v));
        host.Click("A");
        host.Click("B");
        // Clicking the toggle that is already on must neither turn it off nor notify, so the list
        // below has three entries for three clicks.
        host.Click("B");
        // Turning B on first turns A off, so A's notification comes before B's.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
        Assert.Same(b, group.Current);
    }

    [Fact]
    public void Text_input_edits_with_keys_limits_length_and_submits_on_return()
    {
        var (host, root) = Make();
        var field = root.CreateChild("Name").PlaceCentered(0, 0, 600, 100).AddComponent<InputField>();
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.AddValueChangedListener(changes.Add);
        field.AddSubmitListener(submitted.Add);

        // The field has no focus until it is clicked, so these keys must not reach it.
        host.Type("ignored");
        Assert.Equal("", field.Text);

        Assert.True(host.Click("Name"));
        host.Type("Helo");
        // The caret moves between "l" and "o", so the next letter lands inside the word and not at
        // its end.
        host.Press(Key.Left);
        host.Type("l");
        Assert.Equal("Hello", field.Text);
        // Backspace at the end leaves "Hell", then Delete at the start leaves "ell".
        host.Press(Key.End);
        host.Press(Key.Backspace);
        host.Press(Key.Home);
        host.Press(Key.Delete);
        Assert.Equal("ell", field.Text);
        host.Press(Key.End);
        // Three characters are already there, so only the first five digits fit the limit of 8;
        // the rest and the line break are left out of the text.
        host.Type("0123456789\n");
        Assert.Equal(8, field.Text.Length);
        host.Press(Key.Enter);
        Assert.Equal(["ell01234"], submitted);
        Assert.Equal("ell01234", changes[^1]);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_scroll_view_clamps_its_position()
    {
        var (host, root) = Make();
        var s = root.CreateChild("Vol").PlaceCentered(0, 0, 1000, 60).AddComponent<Slider>();
        var seen = new List<float>();
        s.AddListener(seen.Add);
        // The slider spans x 40 to 1040, so 790 lies 750 of 1000 along it, which gives 0.75.
        host.Tap(new Vector2(540 + 250, 960));
        Assert.Equal(0.75f, s.Value, 2);

        var view = root.CreateChild("List").PlaceCentered(0, 0, 600, 400);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content.Size = new Vector2(0, 1400);
        host.Step();
        // The range is the content height beyond the view: 1400 - 400 = 1000.
        Assert.Equal(1000, scroll.Range, 1);
        // Position 0 is the bottom end, where the content is shifted up by the full range; 1 is
        // the top, with no shift.
        scroll.NormalizedPosition = 0;
        Assert.Equal(-1000, scroll.Content.Position.Y, 1);
        scroll.ScrollBy(100);
        Assert.True(scroll.NormalizedPosition > 0);
        // An out-of-range value is clamped to 1, which puts the content back at the top.
        scroll.NormalizedPosition = 5;
        Assert.Equal(0, scroll.Content.Position.Y, 1);
    }

    [Fact]
    public void Column_and_grid_layouts_stack_shown_children()
    {
        var (host, root) = Make();
        var col = root.CreateChild("Col").Place(new Vector2(0, 0), Vector2.Zero, new Vector2(500, 0), Vector2.Zero);
        var layout = col.AddComponent<ColumnLayout>();
        layout.Spacing = 10;
        layout.Padding = Padding.All(5);
        layout.FitContent = true;
        for (var i = 0; i < 3; i++) col.CreateChild("row" + i).Size = new Vector2(0, 100);
        // A hidden row takes up neither height nor spacing, so row2 starts at 5 + 100 + 10 = 115.
        col.Find("row1")!.SetActive(false);
        host.Step();
        Assert.Equal(new RectF(5, 5, 490, 100), col.Find("row0")!.WorldBounds);
        Assert.Equal(new RectF(5, 115, 490, 100), col.Find("row2")!.WorldBounds);
        // Fitted height is both paddings, two shown rows and one gap: 5 + 100 + 10 + 100 + 5 =
        // 220.
        Assert.Equal(220, col.ResolvedSize.Y, 1);

        var grid = root.CreateChild("Grid").Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 0), Vector2.Zero).AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 100);
        grid.Columns = 3;
        grid.Spacing = 10;
        grid.RowSpacing = 20;
        for (var i = 0; i < 5; i++) grid.Object.CreateChild("c" + i);
        host.Step();
        // With three columns, c4 falls in the second column of the second row: x = 200 + 10 = 210
        // and y = 100 + 20 = 120.
        Assert.Equal(new RectF(210, 120, 200, 100), grid.Object.Find("c4")!.WorldBounds);
    }

    [Fact]
    public void Animator_plays_named_states_fires_events_and_hide_ends_hidden()
    {
        var (host, root) = Make();
        var o = root.CreateChild("Dice");
        var anim = o.AddComponent<Animator>();
        var finished = new List<string>();
        var mid = 0;
        anim.StateFinished += finished.Add;
        anim.AddState(new AnimationClip("RollDiceAnimation", 0.5f, (obj, b, t) => obj.Rotation = 360 * t).WithEvent(0.25f, () => mid++));
        anim.Play("RollDiceAnimation");
        // At 0.3 of 0.5 seconds the clip's event has run but the clip has not ended; the next 0.3
        // takes it past the end and reports it finished.
        host.Advance(0.3f);
        Assert.Equal(1, mid);
        Assert.True(anim.IsPlaying);
        host.Advance(0.3f);
        Assert.Equal(["RollDiceAnimation"], finished);

        // This state and the two below are never added here, so the animator knows them by itself.
        anim.Play("pop");
        host.Advance(0.5f);
        Assert.Equal(Vector2.One, o.Scale);
        // Once played out, this state leaves the object inactive, not merely invisible.
        anim.Play("hide");
        host.Advance(0.5f);
        Assert.False(o.ActiveSelf);
        anim.Play("show");
        // Checked before any frame runs: Play itself must activate the object, or the animation
        // would start on a hidden one.
        Assert.True(o.ActiveSelf);
        host.Advance(0.5f);
        Assert.Equal(1f, o.Alpha);
        Assert.Throws<ArgumentException>(() => anim.Play("nope"));
    }
}
