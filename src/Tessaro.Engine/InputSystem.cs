using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Pointer, key and text input. Hosts queue raw events; they are applied at the start of the next
/// frame: the topmost shown object under the pointer that handles pointers gets the press.
/// </summary>
public sealed class InputSystem
{
    private const float DragThreshold = 14f;
    private readonly GameEngine _engine;
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _pressedThisFrame = [];
    private IPointerHandler? _pressed;
    private ScrollView? _dragScroll;
    private Vector2 _downAt;
    private Vector2 _last;
    private bool _dragging;

    internal InputSystem(GameEngine engine) => _engine = engine;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerIsDown { get; private set; }
    public InputField? Focused { get; private set; }

    /// <summary>Real time (seconds) of the last pointer, wheel, key or text event.</summary>
    public float LastInputAt { get; private set; }

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => _pressedThisFrame.Contains(Key.Escape);

    public bool WasPressed(Key key) => _pressedThisFrame.Contains(key);

    // ----- raw events from the host -----

    public void PointerDown(Vector2 p) => _events.Enqueue(new InputEvent(EventKind.Down, p, default, 0, null));
    public void PointerUp(Vector2 p) => _events.Enqueue(new InputEvent(EventKind.Up, p, default, 0, null));
    public void PointerMove(Vector2 p) => _events.Enqueue(new InputEvent(EventKind.Move, p, default, 0, null));
    public void Wheel(Vector2 p, float amount) => _events.Enqueue(new InputEvent(EventKind.Wheel, p, default, amount, null));
    public void KeyPress(Key key) => _events.Enqueue(new InputEvent(EventKind.Key, default, key, 0, null));
    public void TypeText(string text) => _events.Enqueue(new InputEvent(EventKind.Text, default, default, 0, text));

    /// <summary>A tap at a canvas point: down and up in the same frame.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    internal void Process()
    {
        _pressedThisFrame.Clear();
        if (Focused is { } f && !f.IsActiveAndEnabled) Focus(null);
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            LastInputAt = _engine.Time.RealTime;
            switch (e.Kind)
            {
                case EventKind.Down: Down(e.Point); break;
                case EventKind.Up: Up(e.Point); break;
                case EventKind.Move: Move(e.Point); break;
                case EventKind.Wheel:
                    HitScrollView(e.Point)?.ScrollBy(e.Amount);
                    break;
                case EventKind.Key:
                    OnKey(e.Key);
                    break;
                case EventKind.Text:
                    if (Focused is { } tf && tf.IsActiveAndEnabled) _engine.Guard(tf, () => tf.HandleText(e.Text!));
                    break;
            }
        }
    }

    private void OnKey(Key key)
    {
        if (key is Key.Tab or Key.BackTab)
        {
            MoveFocus(key == Key.Tab ? 1 : -1);
            return;
        }
        // Keys typed into a box belong to the box: Space in a chat line must not also roll the die.
        if (Focused is { } field && field.IsActiveAndEnabled)
        {
            _engine.Guard(field, () => field.HandleKey(key));
            return;
        }
        _pressedThisFrame.Add(key);
        if (TopmostShortcut(key) is { } shortcut && shortcut.Target is { } target) _engine.Guard(shortcut, target.PerformClick);
    }

    /// <summary>Tab: the next shown text box in screen order (Shift+Tab the previous), round the end.</summary>
    private void MoveFocus(int step)
    {
        var fields = _engine.FindComponents<InputField>()
            .Where(f => f.IsActiveAndEnabled && f.Interactable && f.Object.ActiveInHierarchy && f.Object.WorldAlpha > 0.001f)
            .ToList();
        if (fields.Count == 0) return;
        var at = Focused is null ? -1 : fields.IndexOf(Focused);
        var next = at < 0 ? (step > 0 ? 0 : fields.Count - 1) : ((at + step) % fields.Count + fields.Count) % fields.Count;
        Focus(fields[next]);
    }

    private KeyShortcut? TopmostShortcut(Key key)
    {
        KeyShortcut? found = null;
        foreach (var s in _engine.FindComponents<KeyShortcut>())
        {
            if (!s.IsActiveAndEnabled || !s.Answers(key) || s.Target is null || s.Object.WorldAlpha <= 0.001f) continue;
            if (!Uncovered(s)) continue;
            found = s;
        }
        return found;
    }

    private bool Uncovered(KeyShortcut s)
    {
        var hit = HitTest(s.Object.WorldCenter);
        for (var h = hit; h is not null; h = h.Parent)
        {
            if (h == s.Object) return true;
            if (s.Group is not null && h.GetComponent<KeyShortcut>() is { } other && other.Group == s.Group) return true;
        }
        return false;
    }

    private void Down(Vector2 p)
    {
        PointerPosition = p;
        PointerIsDown = true;
        _downAt = _last = p;
        _dragging = false;
        var hit = HitTest(p);
        _pressed = hit?.GetComponentsHandler();
        _dragScroll = hit?.GetComponentInParent<ScrollView>();
        if (_pressed is InputField field && field.Interactable) Focus(field);
        else if (_pressed is not null || hit is not null) Focus(null);
        if (_pressed is { Interactable: true } h && h is Component c) _engine.Guard(c, () => h.OnPointerDown(p));
        else if (_pressed is { Interactable: false }) _pressed = null;
    }

    private void Move(Vector2 p)
    {
        var delta = p - _last;
        _last = p;
        PointerPosition = p;
        if (!PointerIsDown) return;
        if (!_dragging && Vector2.Distance(p, _downAt) > DragThreshold) _dragging = true;
        if (_pressed is Slider || _pressed is ScrollView)
        {
            if (_pressed is Component c) _engine.Guard(c, () => _pressed.OnPointerDrag(p, delta));
            return;
        }
        if (_dragging && _dragScroll is not null && _dragScroll.IsActiveAndEnabled)
        {
            // A drag that starts on a button inside a list scrolls the list instead.
            if (_pressed is Component pc && _pressed is not ScrollView)
            {
                var pressed = _pressed;
                _engine.Guard(pc, () => pressed.OnPointerUp(p, false));
                _pressed = _dragScroll;
            }
            _engine.Guard(_dragScroll, () => _dragScroll.OnPointerDrag(p, delta));
        }
    }

    private void Up(Vector2 p)
    {
        PointerPosition = p;
        PointerIsDown = false;
        var target = _pressed;
        _pressed = null;
        if (target is Component c && !c.IsDestroyed)
        {
            var inside = c.Object.ActiveInHierarchy && c.Object.ContainsCanvasPoint(p) && HitTest(p) == c.Object;
            _engine.Guard(c, () => target.OnPointerUp(p, inside));
        }
        _dragScroll = null;
    }

    /// <summary>The topmost shown object under a canvas point that takes pointers, or null.</summary>
    public ScreenObject? HitTest(Vector2 p)
    {
        var canvas = new RectF(0, 0, _engine.CanvasSize.X, _engine.CanvasSize.Y);
        for (var i = _engine.Roots.Count - 1; i >= 0; i--)
        {
            var root = _engine.Roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            var hit = HitTest(root, p, root.LocalMatrixIn(canvas), root.LocalRectIn(canvas.Size), root.Alpha * 1f);
            if (hit is not null) return hit;
        }
        return null;
    }

    // Down the tree with each parent's matrix, rectangle and alpha in hand (the same figures the
    // object's own WorldMatrix, LocalRect and WorldAlpha give), so one test costs one visit per object.
    private static ScreenObject? HitTest(ScreenObject o, Vector2 p, Matrix3x2 world, RectF local, float alpha)
    {
        if (alpha <= 0.001f) return null;
        var components = o.ComponentList;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Mask { IsDestroyed: false }) { clips = true; break; }
        if (clips && !ScreenObject.Contains(world, local, p)) return null;
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            // Most of the tree is pictures, labels and panels of them: nothing there can be the hit.
            if (!c.MayTakePointer()) continue;
            var shownAlpha = c.Alpha * alpha;
            if (shownAlpha <= 0.001f) continue;
            var hit = HitTest(c, p, c.LocalMatrixIn(local) * world, c.LocalRectIn(local.Size), shownAlpha);
            if (hit is not null) return hit;
        }
        if ((o.BlocksPointer || HasShownHandler(o)) && ScreenObject.Contains(world, local, p)) return o;
        return null;
    }

    // GetComponentsHandler for an object the walk reached, so shown: no climb to the root per component.
    private static bool HasShownHandler(ScreenObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is { IsPointerHandler: true, IsDestroyed: false, Enabled: true }) return true;
        return false;
    }

    private ScrollView? HitScrollView(Vector2 p)
    {
        var hit = HitTest(p);
        return hit?.GetComponentInParent<ScrollView>();
    }

    private enum EventKind { Down, Up, Move, Wheel, Key, Text }

    private readonly record struct InputEvent(EventKind Kind, Vector2 Point, Key Key, float Amount, string? Text);
}
