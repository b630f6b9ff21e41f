using System.Numerics;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// A fingerprint of everything a frame would draw. When it matches the frame on screen the window
/// need not draw again, so a screen where nothing moves leaves the processor (and GPU) idle.
/// </summary>
public sealed class FrameSignature : IRenderer
{
    private HashCode _hash;

    public void Begin(Vector2 windowSize)
    {
        _hash = new HashCode();
        _hash.Add(windowSize);
    }

    public int End() => _hash.ToHashCode();

    public void PushClip(RectF canvasRect) => _hash.Add(canvasRect);

    public void PopClip() => _hash.Add(-1);

    public void DrawShape(Shape s, in Matrix3x2 world, RectF local, float alpha)
    {
        Common(s.Object, world, local, alpha);
        _hash.Add(s.Kind);
        _hash.Add(s.Color);
        _hash.Add(s.GradientBottom);
        _hash.Add(s.CornerRadius);
        _hash.Add(s.OutlineColor);
        _hash.Add(s.OutlineWidth);
        _hash.Add(s.Thickness);
        _hash.Add(s.FillAmount);
    }

    public void DrawPicture(Picture p, in Matrix3x2 world, RectF local, float alpha)
    {
        Common(p.Object, world, local, alpha);
        _hash.Add(p.Sprite);
        _hash.Add(p.Sprite?.Version ?? 0);
        _hash.Add(p.Tint);
        _hash.Add(p.PreserveAspect);
        _hash.Add(p.Fill);
        _hash.Add(p.FillAmount);
        _hash.Add(p.FlipX);
    }

    public void DrawLabel(Label l, in Matrix3x2 world, RectF local, float alpha)
    {
        Common(l.Object, world, local, alpha);
        _hash.Add(l.Text);
        _hash.Add(l.FontSize);
        _hash.Add(l.Color);
        _hash.Add(l.HorizontalAlign);
        _hash.Add(l.VerticalAlign);
        _hash.Add(l.Wrap);
        _hash.Add(l.ShrinkToFit);
        _hash.Add(l.Ellipsis);
        _hash.Add(l.Bold);
        _hash.Add(l.Shadow);
        _hash.Add(l.LineSpacing);
    }

    private void Common(ScreenObject o, in Matrix3x2 world, RectF local, float alpha)
    {
        _hash.Add(world);
        _hash.Add(local);
        _hash.Add(alpha);
        // Buttons look different while held or disabled.
        if (o.GetComponent<Button>() is { } b)
        {
            _hash.Add(b.IsPressed);
            _hash.Add(b.Interactable);
        }
    }
}
