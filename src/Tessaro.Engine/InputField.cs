using System.Numerics;
using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// A one-line text box. Clicking it takes the keyboard; typing, Backspace, Delete, the arrows,
/// Home and End edit; Return submits. It shows its text on a child label (and a placeholder while empty).
/// </summary>
public sealed class InputField : Component, IPointerHandler, IClickable
{
    private readonly List<Action<string>> _changed = [];
    private readonly List<Action<string>> _submitted = [];
    private readonly List<Action<bool>> _focus = [];
    private string _text = "";
    private float _blink;

    public bool Interactable { get; set; } = true;
    public int CharacterLimit { get; set; } = 64;
    public InputContent Content { get; set; } = InputContent.Standard;
    public string Placeholder { get; set; } = "";
    public Label? TextLabel { get; set; }
    public Label? PlaceholderLabel { get; set; }

    /// <summary>The field Tab moves to (a form's fields chain through it).</summary>
    public InputField? Next { get; set; }
    public int Caret { get; private set; }
    public bool IsFocused => Engine.Input.Focused == this;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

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

    public void PerformClick()
    {
        if (Interactable && IsActiveAndEnabled) Focus();
    }

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (value.Length > CharacterLimit && CharacterLimit > 0) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        Caret = Math.Clamp(Caret, 0, _text.Length);
        if (notify) foreach (var l in _changed.ToArray()) l(_text);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) continue;
            if (Content == InputContent.Digits && !char.IsAsciiDigit(ch)) continue;
            if (Content == InputContent.Email && char.IsWhiteSpace(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    internal void FocusChanged(bool focused)
    {
        if (focused) Caret = _text.Length;
        _blink = 0;
        foreach (var l in _focus.ToArray()) l(focused);
    }

    internal void HandleText(string typed)
    {
        if (!Interactable) return;
        var add = Filter(typed);
        if (add.Length == 0) return;
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        if (add.Length > room) add = add[..room];
        var caret = Caret;
        SetText(_text.Insert(caret, add), notify: true);
        Caret = Math.Min(_text.Length, caret + add.Length);
        _blink = 0;
    }

    internal void HandleKey(Key key)
    {
        if (!Interactable) return;
        _blink = 0;
        switch (key)
        {
            case Key.Backspace when Caret > 0:
                var c = Caret;
                SetText(_text.Remove(c - 1, 1), notify: true);
                Caret = c - 1;
                break;
            case Key.Delete when Caret < _text.Length:
                var d = Caret;
                SetText(_text.Remove(d, 1), notify: true);
                Caret = d;
                break;
            case Key.Left: Caret = Math.Max(0, Caret - 1); break;
            case Key.Right: Caret = Math.Min(_text.Length, Caret + 1); break;
            case Key.Home: Caret = 0; break;
            case Key.End: Caret = _text.Length; break;
            case Key.Enter:
                foreach (var l in _submitted.ToArray()) l(_text);
                break;
            case Key.Escape:
                Engine.Input.Focus(null);
                break;
            case Key.Tab when Next is { IsActiveAndEnabled: true, Interactable: true } next:
                next.Focus();
                break;
        }
    }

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
        var shown = Content == InputContent.Password ? new string('•', _text.Length) : _text;
        if (TextLabel is not null)
        {
            var caretOn = IsFocused && (_blink % 1.0f) < 0.55f;
            TextLabel.Text = IsFocused ? shown.Insert(Math.Min(Caret, shown.Length), caretOn ? "|" : " ") : shown;
        }
        if (PlaceholderLabel is not null)
        {
            PlaceholderLabel.Text = Placeholder;
            PlaceholderLabel.Object.SetActive(_text.Length == 0 && !IsFocused);
        }
    }

    protected override void OnDisable()
    {
        if (IsFocused) Engine.Input.Focus(null);
    }

    public void OnPointerDown(Vector2 canvasPoint) { }

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta) { }

    public void OnPointerUp(Vector2 canvasPoint, bool inside) { }
}
