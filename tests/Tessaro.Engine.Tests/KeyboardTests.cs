/*
 * Plays a desktop user's keys and clicks through the headless host and checks text, clipboard,
 * focus and button clicks. Make gives each test a full-size canvas, and Field puts text boxes on
 * it at a chosen height. A click by name focuses a box, after which typed text and key presses go
 * to it. With no box focused, keys can reach buttons through their shortcuts instead.
 */
using System.Numerics;

namespace Tessaro.Engine.Tests;

/// <summary>The keyboard as a desktop player uses it: shortcuts in text boxes, Tab between them, keys on buttons.</summary>
public class KeyboardTests
{
    private static (HeadlessHost host, ScreenObject root) Make()
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateObject("Canvas").Stretch();
        return (host, root);
    }

    /// <summary>
    /// The y offset keeps boxes apart, so a click lands on the one named, and it also sets their
    /// place in the Tab order. The limit of 200 leaves room for the longer texts typed here.
    /// </summary>
    private static InputField Field(ScreenObject root, string name, float y, float width = 600)
    {
        var field = root.CreateChild(name).PlaceCentered(0, y, width, 100).AddComponent<InputField>();
        field.CharacterLimit = 200;
        return field;
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_work_on_the_whole_text_and_a_password_is_never_copied()
    {
        var (host, root) = Make();
        var name = Field(root, "Name", -200);
        var secret = Field(root, "Secret", 200);
        secret.Content = InputContent.Password;
        var device = (HeadlessDevice)host.Engine.Device;

        host.Click("Name");
        host.Type("Ayşe");
        host.Press(Key.SelectAll);
        Assert.True(name.AllSelected);
        host.Press(Key.Copy);
        Assert.Equal("Ayşe", device.GetClipboard());
        // Copying keeps the selection, so this typing replaces the whole text and is not added to
        // its end.
        host.Type("Bo");
        Assert.Equal("Bo", name.Text);

        host.Press(Key.SelectAll);
        host.Press(Key.Cut);
        Assert.Equal("", name.Text);
        Assert.Equal("Bo", device.GetClipboard());

        // Only the part before the line break is pasted, so two pastes at the caret give "first
        // line" twice with nothing between.
        device.SetClipboard("first line\nsecond line");
        host.Press(Key.Paste);
        host.Press(Key.Paste);
        Assert.Equal("first linefirst line", name.Text);
        host.Press(Key.SelectAll);
        host.Press(Key.Backspace);
        Assert.Equal("", name.Text);

        host.Click("Secret");
        host.Type("hunter2");
        // A known value goes in first, so a password reaching the clipboard by either copy or cut
        // would show as a change. The refused cut must leave the text in place too.
        device.SetClipboard("unchanged");
        host.Press(Key.SelectAll);
        host.Press(Key.Copy);
        host.Press(Key.SelectAll);
        host.Press(Key.Cut);
        Assert.Equal("unchanged", device.GetClipboard());
        Assert.Equal("hunter2", secret.Text);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_edited_whole()
    {
        var (host, root) = Make();
        var field = Field(root, "Chat", 0);
        // The limit counts UTF-16 units, not visible characters: "ok" takes 2 and the face 2,
        // which fills it exactly. Left then moves the caret from 4 to 2 in one press, and
        // Backspace removes both units together.
        field.CharacterLimit = 4;
        host.Click("Chat");
        host.Type("ok😀");
        Assert.Equal(4, field.Text.Length);
        host.Press(Key.Left);
        Assert.Equal(2, field.Caret);
        host.Press(Key.End);
        host.Press(Key.Backspace);
        Assert.Equal("ok", field.Text);
        // Two more units would split the face in half: it is left out rather than cut.
        host.Type("!😀");
        Assert.Equal("ok!", field.Text);
    }

    [Fact]
    public void A_long_line_scrolls_so_that_the_caret_stays_in_the_box()
    {
        var (host, root) = Make();
        var field = Field(root, "Chat", 0, width: 400);
        host.Click("Chat");
        var typed = string.Concat(Enumerable.Range(0, 40).Select(i => (char)('a' + i % 26)));
        host.Type(typed);
        var width = field.TextLabel!.Object.ResolvedSize.X;
        Assert.True(field.VisibleText.Length < typed.Length);
        // With the caret at the end, the box shows the tail of the text; after Home it shows the
        // beginning.
        Assert.EndsWith(field.VisibleText, typed);
        // The added "|" stands for the caret, which must fit inside the label's width along with
        // the text.
        Assert.True(host.Engine.TextMeasurer.Measure(field.VisibleText + "|", field.TextLabel.FontSize).X <= width);

        host.Press(Key.Home);
        Assert.StartsWith(field.VisibleText, typed);
        Assert.True(host.Engine.TextMeasurer.Measure(field.VisibleText + "|", field.TextLabel.FontSize).X <= width);
    }

    [Fact]
    public void Tab_moves_between_shown_fields_in_screen_order_and_round_the_end()
    {
        var (host, root) = Make();
        var a = Field(root, "A", -300);
        var hidden = Field(root, "Hidden", -100);
        var b = Field(root, "B", 100);
        var c = Field(root, "C", 300);
        // One field is hidden and another not interactable, so only A and B are left to visit. Tab
        // from B wraps to A, and BackTab from A wraps back to B.
        hidden.Object.SetActive(false);
        c.Interactable = false;

        host.Press(Key.Tab);
        Assert.Same(a, host.Engine.Input.Focused);
        host.Press(Key.Tab);
        Assert.Same(b, host.Engine.Input.Focused);
        host.Press(Key.Tab);
        Assert.Same(a, host.Engine.Input.Focused);
        host.Press(Key.BackTab);
        Assert.Same(b, host.Engine.Input.Focused);
        // Tab is not typed into the box.
        Assert.Equal("", b.Text);
    }

    [Fact]
    public void A_key_clicks_only_the_topmost_uncovered_button_that_answers_it_and_not_while_typing()
    {
        var (host, root) = Make();
        var clicks = new List<string>();
        Button MakeButton(ScreenObject parent, string name, params Key[] keys)
        {
            // Roll and Close share this spot, while Back is moved away below.
            var o = parent.CreateChild(name).PlaceCentered(0, 600, 200, 100);
            var b = o.AddComponent<Button>();
            b.AddListener(() => clicks.Add(name));
            o.AddComponent<KeyShortcut>().Keys = keys;
            return b;
        }
        var back = MakeButton(root, "Back", Key.Escape);
        back.Object.Position = new Vector2(-300, -800);
        var roll = MakeButton(root, "Roll", Key.Space, Key.Enter);
        var field = Field(root, "Chat", 0);

        host.Press(Key.Space);
        host.Press(Key.Enter);
        host.Press(Key.Escape);
        Assert.Equal(["Roll", "Roll", "Back"], clicks);

        // A dialog on top: its close button takes Escape, and the covered buttons hear nothing.
        var dialog = root.CreateChild("Dialog").Stretch();
        // Blocking the pointer over the whole canvas is what makes the buttons underneath count as
        // covered, for keys as well.
        dialog.BlocksPointer = true;
        MakeButton(dialog, "Close", Key.Escape);
        clicks.Clear();
        host.Press(Key.Escape);
        host.Press(Key.Space);
        Assert.Equal(["Close"], clicks);
        // Hidden again so that Roll is uncovered; the next Space must then fail only because Roll
        // is not interactable.
        dialog.SetActive(false);

        roll.Interactable = false;
        host.Press(Key.Space);
        Assert.Equal(["Close"], clicks);
        // Restored so that the next Space is held back by the focused text box alone.
        roll.Interactable = true;

        host.Click("Chat");
        host.Press(Key.Space);
        // The first Escape only takes focus from the box. Back hears the second one, once nothing
        // is focused.
        host.Press(Key.Escape);
        Assert.Equal(["Close"], clicks);
        Assert.Null(host.Engine.Input.Focused);
        host.Press(Key.Escape);
        Assert.Equal(["Close", "Back"], clicks);
    }
}
