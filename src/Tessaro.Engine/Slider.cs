/*
 * Holds a number between MinValue and MaxValue and lays out the bar and handle to match. Pointer
 * presses and drags go through SetFromPoint to Value, and code can use Value or SetWithoutNotify;
 * these paths meet in Set, which limits the number, calls Place and then tells the listeners.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A horizontal value picker. <see cref="FillBar"/> grows with the value and <see cref="Handle"/> follows it.</summary>
public sealed class Slider : Component, IPointerHandler
{
    private readonly List<Action<float>> _listeners = [];
    private float _value;

    public bool Interactable { get; set; } = true;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public ScreenObject? FillBar { get; set; }
    public ScreenObject? Handle { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void AddListener(Action<float> l) => _listeners.Add(l);
    public void RemoveAllListeners() => _listeners.Clear();
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value still calls Place, so a bar or handle assigned since the last call
        // gets its position, but listeners hear nothing.
        if (v == _value) { Place(); return; }
        _value = v;
        Place();
        // The copy lets a listener add or clear listeners during the loop.
        if (notify) foreach (var l in _listeners.ToArray()) l(v);
    }

    private void Place()
    {
        var n = NormalizedValue;
        if (FillBar is not null)
        {
            FillBar.AnchorMin = Vector2.Zero;
            FillBar.AnchorMax = new Vector2(n, 1);
            FillBar.Pivot = new Vector2(0, 0.5f);
            FillBar.Size = Vector2.Zero;
            FillBar.Position = Vector2.Zero;
        }
        if (Handle is not null)
        {
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(n, 0.5f);
            Handle.Pivot = new Vector2(0.5f, 0.5f);
            Handle.Position = Vector2.Zero;
        }
    }

    protected override void Awake() => Place();

    private void SetFromPoint(Vector2 p)
    {
        // A matrix without an inverse, such as one with zero scale, leaves the value as it was.
        if (!Matrix3x2.Invert(Object.WorldMatrix, out var inv)) return;
        var local = Vector2.Transform(p, inv);
        var r = Object.LocalRect;
        var n = r.Width > 0 ? Math.Clamp((local.X - r.X) / r.Width, 0, 1) : 0;
        // With a range of 10 to 20 and a point three quarters along, this gives 17.5, which
        // WholeNumbers turns into 18.
        Value = MinValue + n * (MaxValue - MinValue);
    }

    public void OnPointerDown(Vector2 canvasPoint) => SetFromPoint(canvasPoint);

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta) => SetFromPoint(canvasPoint);

    public void OnPointerUp(Vector2 canvasPoint, bool inside) { }
}
