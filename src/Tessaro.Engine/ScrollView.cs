/*
 * Keeps a scroll distance in _offset, 0 at the top or left and Range at the far end, and moves
 * Content by its negative. Awake finds or creates Content and must run before the position is read
 * or changed. Dragging, the wheel and NormalizedPosition write _offset and finish in Apply, which
 * clamps it. A drag also leaves a velocity that LateUpdate plays out after release.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Shows part of a taller (or wider) <see cref="Content"/> child, clipped to its own rectangle.
/// Dragging or the wheel scrolls. Normalised position 1 is the top (or left), 0 the bottom (or right).
/// </summary>
public sealed class ScrollView : Component, IPointerHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;

    public bool Interactable => true;
    public bool Horizontal { get; set; }
    public ScreenObject Content { get; private set; } = null!;
    public float WheelStep { get; set; } = 120f;

    /// <summary>How far the content can move.</summary>
    public float Range
    {
        get
        {
            var view = Object.ResolvedSize;
            var content = Content.ResolvedSize;
            return Horizontal ? Math.Max(0, content.X - view.X) : Math.Max(0, content.Y - view.Y);
        }
    }

    public float NormalizedPosition
    {
        // With a view 400 high and content 1000 high, Range is 600, so an offset of 150 reads as
        // 0.75. Content that fits reads as 1, which also avoids dividing by zero.
        get => Range <= 0 ? 1f : 1f - _offset / Range;
        set
        {
            _offset = (1f - Math.Clamp(value, 0, 1)) * Range;
            _velocity = 0;
            Apply();
        }
    }

    protected override void Awake()
    {
        if (Object.GetComponent<Mask>() is null) Object.AddComponent<Mask>();
        Content = Object.Find("Content") ?? Object.CreateChild("Content");
        // The anchors follow Horizontal as it stands here, so set it before Awake runs.
        if (Horizontal)
        {
            Content.AnchorMin = Vector2.Zero;
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 0.5f);
            Content.Size = new Vector2(Content.Size.X, 0);
        }
        else
        {
            Content.AnchorMin = Vector2.Zero;
            Content.AnchorMax = new Vector2(1, 0);
            Content.Pivot = new Vector2(0.5f, 0);
            Content.Size = new Vector2(0, Content.Size.Y);
        }
        Apply();
    }

    public void ScrollBy(float wheel)
    {
        _offset -= wheel * WheelStep;
        _velocity = 0;
        Apply();
    }

    private void Apply()
    {
        _offset = Math.Clamp(_offset, 0, Range);
        Content.Position = Horizontal ? new Vector2(-_offset, 0) : new Vector2(0, -_offset);
    }

    protected internal override void LateUpdate()
    {
        if (!_dragging && MathF.Abs(_velocity) > 1f)
        {
            _offset += _velocity * Engine.Time.RealDeltaTime;
            // Speed falls to 5% per real second whatever the frame rate, and gliding stops at 1
            // unit per second.
            _velocity *= MathF.Pow(0.05f, Engine.Time.RealDeltaTime);
        }
        Apply();
    }

    public void OnPointerDown(Vector2 canvasPoint)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnPointerDrag(Vector2 canvasPoint, Vector2 delta)
    {
        _dragging = true;
        var d = Horizontal ? delta.X : delta.Y;
        _offset -= d;
        // The floor keeps a zero or tiny frame time from producing a huge velocity.
        var dt = Math.Max(1f / 240f, Engine.Time.RealDeltaTime);
        _velocity = -d / dt * 0.5f;
        Apply();
    }

    public void OnPointerUp(Vector2 canvasPoint, bool inside) => _dragging = false;
}
