/*
 * Turns the typed text and keys that InputSystem passes to the focused field into edits of one
 * string, and draws the result each frame. Edits from HandleText, HandleKey and the Text setter
 * end in SetText, which filters, limits and stores the value and then tells the listeners. Update
 * calls Refresh, which masks passwords, picks the stretch of text that fits, inserts the caret and
 * places the selection band. Caret counts UTF-16 units in the raw text, while the scroll position
 * counts them in the shown, possibly masked, text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// A one-line text box. Clicking it takes the keyboard; typing, Backspace, Delete, the arrows,
/// Home and End edit; Ctrl+A selects everything, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste;
/// Return submits. It shows its text on a child label (and a placeholder while empty), scrolled so
/// that the caret always stays inside the box.
/// </summary>
public sealed class InputField : Component, IPointerHandler, IClickable
{
    /// <summary>
    /// Cap in UTF-16 units on clipboard text, applied before it is split and filtered, so a huge
    /// clipboard costs bounded work; CharacterLimit still applies afterwards.
    /// </summary>
    private const int MaxPaste = 10_000;
    private readonly List<Action<string>> _changed = [];
    private readonly List<Action<string>> _submitted = [];
    private readonly List<Action<bool>> _focus = [];
    private string _text = "";
    /// <summary>
    /// Real seconds since the last edit, key or focus change. The caret is lit for the first 0.55
    /// of each second, so a reset to 0 shows it at once.
    /// </summary>
    private float _blink;
    /// <summary>
    /// Index in the shown string where the visible window starts; it is kept between frames so that
    /// the text does not jump.
    /// </summary>
    private int _scroll;
    private ScreenObject? _selectionMark;

    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Counted in UTF-16 units; zero or less means no limit. A new value affects later edits and
    /// does not trim the text already held.
    /// </summary>
    public int CharacterLimit { get; set; } = 64;
    public InputContent Content { get; set; } = InputContent.Standard;
    public string Placeholder { get; set; } = "";
    public Label? TextLabel { get; set; }
    public Label? PlaceholderLabel { get; set; }

    /// <summary>The field Tab moves to (a form's fields chain through it).</summary>
    public InputField? Next { get; set; }
    /// <summary>
    /// Insertion point in the raw text, from 0 to its length. The arrows move it by whole text
    /// elements, so a surrogate pair is crossed in one step.
    /// </summary>
    public int Caret { get; private set; }
    public bool IsFocused => Engine.Input.Focused == this;

    /// <summary>The whole text is selected (Ctrl+A): typing replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>The part of the text the label shows now, scrolled to keep the caret in view.</summary>
    public string VisibleText { get; private set; } = "";

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>
    /// Filters and limits like the Text setter, but leaves the change listeners uncalled.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public void AddValueChangedListener(Action<string> l) => _changed.Add(l);
    public void AddSubmitListener(Action<string> l) => _submitted.Add(l);
    public void AddFocusListener(Action<bool> l) => _focus.Add(l);

    public void RemoveAllListeners()
    {
        _changed.Clear();
        _submitted.Clear();
        _focus.Clear();
    }

    public void Focus() => Engine.Input.Focus(this);

    /// <summary>
    /// KeyShortcut reaches the field through this as an IClickable; a disabled or non-interactable
    /// field ignores it.
    /// </summary>
    public void PerformClick()
    {
        if (Interactable && IsActiveAndEnabled) Focus();
    }

    /// <summary>
    /// A value equal to the current text after filtering and limiting returns early: no listener
    /// runs and the selection stays.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value = Limit(Filter(value), CharacterLimit);
        if (value == _text) return;
        _text = value;
        AllSelected = false;
        Caret = Math.Clamp(Caret, 0, _text.Length);
        // Text, caret and selection are settled before the listeners run. The loop walks a copy,
        // so a listener may add or remove listeners.
        if (notify) foreach (var l in _changed.ToArray()) l(_text);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            // Control characters, line breaks and tabs among them, would break the one-line text.
            // With Digits content, "1 2a" becomes "12".
            if (char.IsControl(ch)) continue;
            if (Content == InputContent.Digits && !char.IsAsciiDigit(ch)) continue;
            if (Content == InputContent.Email && char.IsWhiteSpace(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="limit"/> UTF-16 units, never cutting a character in two.</summary>
    private static string Limit(string s, int limit)
    {
        if (limit <= 0 || s.Length <= limit) return s;
        var cut = limit;
        // For "ab😀" (4 units) and a limit of 3, the cut would split the pair at index 3, so it
        // moves back to 2 and gives "ab".
        if (char.IsLowSurrogate(s[cut]) && cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    /// <summary>
    /// InputSystem calls this after switching Focused, first on the old field and then on the new
    /// one, so IsFocused is already up to date for listeners.
    /// </summary>
    internal void FocusChanged(bool focused)
    {
        if (focused) Caret = _text.Length;
        AllSelected = false;
        _blink = 0;
        foreach (var l in _focus.ToArray()) l(focused);
    }

    internal void HandleText(string typed)
    {
        if (!Interactable) return;
        // Filtering comes before the selection is replaced, so input with no allowed character
        // leaves the selected text alone.
        var add = Filter(typed);
        if (add.Length == 0) return;
        if (AllSelected) ReplaceAll("");
        // With a limit of 5 and "abc" in the box, room is 2 and typing "xyz" adds "xy".
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        add = Limit(add, room);
        // Limit can return nothing: a two-unit emoji does not fit a room of 1.
        if (add.Length == 0) return;
        var caret = Caret;
        SetText(_text.Insert(caret, add), notify: true);
        // Listeners may have shortened the text during SetText, so the new position is bounded by
        // its length.
        Caret = Math.Min(_text.Length, caret + add.Length);
        _blink = 0;
    }

    private void ReplaceAll(string with)
    {
        AllSelected = false;
        Caret = 0;
        SetText(with, notify: true);
        Caret = _text.Length;
    }

    internal void HandleKey(Key key)
    {
        if (!Interactable) return;
        _blink = 0;
        // Any key drops the selection; the cases that need it use this copy, and SelectAll and
        // Copy set the flag again.
        var selected = AllSelected;
        AllSelected = false;
        switch (key)
        {
            case Key.Backspace or Key.Delete when selected:
                ReplaceAll("");
                break;
            case Key.Backspace when Caret > 0:
                // Removes the whole text element before the caret: in "a😀" with the caret at 3,
                // from is 1 and "a" remains.
                var c = Caret;
                var from = PreviousBoundary(_text, c);
                Caret = from;
                SetText(_text.Remove(from, c - from), notify: true);
                Caret = from;
                break;
            case Key.Delete when Caret < _text.Length:
                var d = Caret;
                SetText(_text.Remove(d, NextBoundary(_text, d) - d), notify: true);
                Caret = d;
                break;
            // With everything selected, Left goes to the start and Right to the end instead of
            // moving one step.
            case Key.Left: Caret = selected ? 0 : PreviousBoundary(_text, Caret); break;
            case Key.Right: Caret = selected ? _text.Length : NextBoundary(_text, Caret); break;
            case Key.Home: Caret = 0; break;
            case Key.End: Caret = _text.Length; break;
            case Key.SelectAll:
                AllSelected = _text.Length > 0;
                Caret = _text.Length;
                break;
            case Key.Copy:
                // A password is never copied out of its field.
                if (Content != InputContent.Password && _text.Length > 0) Engine.Device.SetClipboard(_text);
                AllSelected = selected;
                break;
            case Key.Cut:
                // Selection is all or nothing, so Cut takes the whole text; a password field keeps
                // its text.
                if (Content != InputContent.Password && _text.Length > 0)
                {
                    Engine.Device.SetClipboard(_text);
                    ReplaceAll("");
                }
                break;
            case Key.Paste:
                var paste = Engine.Device.GetClipboard() ?? "";
                if (paste.Length > MaxPaste) paste = Limit(paste, MaxPaste);
                // A pasted line break ends at the line: a one-line box takes the first line.
                var line = paste.Replace("\r\n", "\n").Split('\n')[0];
                // The selection flag was cleared above, so HandleText would insert rather than
                // replace; the old text has to go here.
                if (selected) ReplaceAll("");
                HandleText(line);
                break;
            case Key.Enter:
                // Submitting keeps both text and focus; a listener that wants an empty box must
                // clear it.
                foreach (var l in _submitted.ToArray()) l(_text);
                break;
            case Key.Escape:
                // InputSystem gives a focused box its keys exclusively, so this Escape does not
                // also count as BackPressed.
                Engine.Input.Focus(null);
                break;
            case Key.Tab when Next is { IsActiveAndEnabled: true, Interactable: true } next:
                next.Focus();
                break;
        }
    }

    /// <summary>
    /// Element lengths can only be measured forwards, so this walks from the start and returns the
    /// last boundary before i.
    /// </summary>
    private static int PreviousBoundary(string s, int i)
    {
        if (i <= 0) return 0;
        var last = 0;
        var at = 0;
        while (at < i)
        {
            last = at;
            at += Math.Max(1, StringInfo.GetNextTextElementLength(s, at));
        }
        return last;
    }

    /// <summary>
    /// Measures from i, so i should itself be a boundary. The minimum step of 1 keeps the loops
    /// that call this moving.
    /// </summary>
    private static int NextBoundary(string s, int i) =>
        i >= s.Length ? s.Length : Math.Min(s.Length, i + Math.Max(1, StringInfo.GetNextTextElementLength(s, i)));

    /// <summary>
    /// Creates only the labels not yet set, so custom labels must be assigned before this runs.
    /// </summary>
    protected override void Awake()
    {
        if (TextLabel is null)
        {
            var t = Object.CreateChild("Text").Stretch(24, 0, 24, 0);
            TextLabel = t.AddComponent<Label>();
            TextLabel.HorizontalAlign = TextAlign.Start;
            TextLabel.Color = Color.Hex("#2B2B3A");
        }
        if (PlaceholderLabel is null)
        {
            var p = Object.CreateChild("Placeholder").Stretch(24, 0, 24, 0);
            PlaceholderLabel = p.AddComponent<Label>();
            PlaceholderLabel.HorizontalAlign = TextAlign.Start;
            PlaceholderLabel.Color = Color.Hex("#8C8CA0");
        }
        Refresh();
    }

    protected internal override void Update()
    {
        _blink += Engine.Time.RealDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        var shown = Content == InputContent.Password ? Mask(_text) : _text;
        // The mask has one dot per text element, so the caret is converted: in "a😀b", raw position
        // 3 becomes 2.
        var caret = Content == InputContent.Password ? Mask(_text[..Math.Min(Caret, _text.Length)]).Length : Math.Min(Caret, shown.Length);
        if (TextLabel is not null)
        {
            VisibleText = Window(shown, caret, out var visibleCaret);
            var caretOn = IsFocused && !AllSelected && (_blink % 1.0f) < 0.55f;
            // A space replaces the bar in the dark phase, so the string keeps its length while
            // blinking.
            TextLabel.Text = IsFocused ? VisibleText.Insert(visibleCaret, caretOn ? "|" : " ") : VisibleText;
            ShowSelection();
        }
        if (PlaceholderLabel is not null)
        {
            PlaceholderLabel.Text = Placeholder;
            PlaceholderLabel.Object.SetActive(_text.Length == 0 && !IsFocused);
        }
    }

    private static string Mask(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i += Math.Max(1, StringInfo.GetNextTextElementLength(s, i))) n++;
        return new string('•', n);
    }

    /// <summary>
    /// The stretch of <paramref name="shown"/> that fits the label with the caret in it: the start moves
    /// only when the caret would leave the box, as in any text box.
    /// </summary>
    private string Window(string shown, int caret, out int visibleCaret)
    {
        // Suppose each character and the bar are 10 wide and the box 50. For "abcdefgh" with the
        // caret at 8, the start moves from 0 to 4 and "efgh" shows. Moving the caret to 2 pulls
        // the start to 2 and shows "cdef".
        var label = TextLabel!;
        var width = label.Object.ResolvedSize.X;
        // A label without a width yet cannot be measured against, so the whole text is returned.
        // The added bar reserves room for the caret.
        if (width <= 0 || Fits(shown + "|", label))
        {
            _scroll = 0;
            visibleCaret = caret;
            return shown;
        }
        _scroll = Math.Clamp(_scroll, 0, caret);
        // Caret left of the window: scroll back to it (with a little context when there is some).
        if (caret < _scroll) _scroll = caret;
        while (_scroll < caret && !Fits(shown[_scroll..caret] + "|", label)) _scroll = NextBoundary(shown, _scroll);
        // Past the end the window would be short: pull the start back while the tail fits.
        while (_scroll > 0 && Fits(shown[PreviousBoundary(shown, _scroll)..] + "|", label)) _scroll = PreviousBoundary(shown, _scroll);
        // The window grows rightwards from the caret, so the caret's own place is secured before
        // the text after it.
        var end = caret;
        while (end < shown.Length && Fits(shown[_scroll..NextBoundary(shown, end)] + "|", label)) end = NextBoundary(shown, end);
        visibleCaret = caret - _scroll;
        return shown[_scroll..end];
    }

    private bool Fits(string s, Label label) => Engine.TextMeasurer.Measure(s, label.FontSize).X <= label.Object.ResolvedSize.X;

    /// <summary>A tinted band behind the text while everything is selected.</summary>
    private void ShowSelection()
    {
        // Needs the VisibleText that Refresh has just set, since the band is as wide as that text
        // and not the full one.
        var show = AllSelected && IsFocused && VisibleText.Length > 0;
        if (!show)
        {
            _selectionMark?.SetActive(false);
            return;
        }
        var label = TextLabel!.Object;
        if (_selectionMark is null)
        {
            _selectionMark = Object.CreateChild("Selection");
            _selectionMark.AddComponent<Shape>().Color = new Color(80, 140, 255, 90);
            // In front of the box, behind the text.
            _selectionMark.SendToBack();
        }
        var w = Engine.TextMeasurer.Measure(VisibleText, TextLabel!.FontSize).X;
        // The label's left edge and middle are turned into offsets from the field's centre: an
        // edge at 24 and a centre at 200 give -176.
        var box = Object.LocalRect;
        var left = label.PivotInParent.X + label.LocalRect.X;
        var middle = label.PivotInParent.Y + label.LocalRect.Center.Y;
        _selectionMark.Place(new Vector2(0.5f, 0.5f), new Vector2(left - box.Center.X, middle - box.Center.Y),
            new Vector2(w, TextLabel.FontSize * 1.2f), new Vector2(0, 0.5f));
        _selectionMark.SetActive(true);
    }

    protected override void OnDisable()
    {
        // A hidden or disabled field must not keep the keyboard; releasing it also runs the focus
        // listeners with false.
        if (IsFocused) Engine.Input.Focus(null);
    }

    /// <summary>
    /// The pointer methods stay empty because InputSystem focuses a pressed InputField itself,
    /// before it calls OnPointerDown.
    /// </summary>
    public void OnPointerDown(Vector2 canvasPoint) { }

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta) { }

    public void OnPointerUp(Vector2 canvasPoint, bool inside) { }
}
