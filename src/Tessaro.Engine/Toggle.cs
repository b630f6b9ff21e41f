/*
 * Keeps an on/off state that pointer clicks, PerformClick or code can change. A press followed by
 * a release inside leads to PerformClick, which checks whether a click may act and then flips
 * IsOn. Changes end in Set, which updates the checkmark, the group and the listeners in that
 * order.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>An on/off switch. <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Component, IPointerHandler, IClickable
{
    private readonly List<Action<bool>> _listeners = [];
    private bool _isOn;
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    public ScreenObject? Checkmark { get; set; }
    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void AddListener(Action<bool> listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Changes the value without telling the listeners.</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        Checkmark?.SetActive(value);
        if (_isOn == value) return;
        _isOn = value;
        // _isOn is already true here, so the group can switch the others off; their listeners hear
        // that before this toggle's listeners hear it is on.
        if (value) Group?.TurnedOn(this);
        if (!notify) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }

    public void PerformClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // In a group, clicking the one that is on keeps it on.
        if (Group is not null && _isOn && !Group.AllowSwitchOff) return;
        IsOn = !IsOn;
    }

    protected override void Awake() => Checkmark?.SetActive(_isOn);

    public void OnPointerDown(Vector2 canvasPoint) => _pressed = true;

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta) { }

    public void OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        // The press is cleared even when the release is outside, so it cannot count towards a
        // later click.
        var was = _pressed;
        _pressed = false;
        if (was && inside) PerformClick();
    }
}
