using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A clickable rectangle. Click listeners can be added and all removed; a non-interactable button is dimmed and ignores clicks.</summary>
public sealed class Button : Component, IPointerHandler, IClickable
{
    private readonly List<Action> _listeners = [];
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Drawn darker while held and faded while not interactable.</summary>
    public bool Feedback { get; set; } = true;

    public bool IsPressed => _pressed;

    /// <summary>Played on each click when set.</summary>
    public SoundClip? ClickSound { get; set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A click as a player makes it: nothing happens when hidden or not interactable.</summary>
    public void PerformClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound is not null) Engine.Sound.Play(ClickSound);
        // The listeners as they were at the click (one may add or remove others); most buttons have one.
        if (_listeners.Count == 1)
        {
            _listeners[0]();
            return;
        }
        foreach (var l in _listeners.ToArray())
        {
            if (IsDestroyed) break;
            l();
        }
    }

    public void OnPointerDown(Vector2 canvasPoint) => _pressed = true;

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta) { }

    public void OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        var was = _pressed;
        _pressed = false;
        if (was && inside) PerformClick();
    }

    protected override void OnDisable() => _pressed = false;
}
