/*
 * Assembles widgets in layers: Child creates and places an object, Box gives an object its Shape,
 * and Panel, Text, Button and Modal combine these. Some builders return the object and others the
 * component they added, so callers can go on adjusting what matters for that widget. Nothing is
 * kept here between calls.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Small builders for the widgets the match and start screens are made of.</summary>
public static class SceneUi
{
    public static readonly Color Ink = ArtPalette.Ink;
    public static readonly Color Cream = ArtPalette.Cream;
    public static readonly Color Gold = ArtPalette.Gold;
    public static readonly Color Night = ArtPalette.Night;
    public static readonly Color Violet = ArtPalette.Violet;
    public static readonly Color Mint = ArtPalette.Mint;
    public static readonly Color Coral = ArtPalette.Coral;

    public static ScreenObject Child(ScreenObject parent, string name, float x, float y, float w, float h)
        => parent.CreateChild(name).PlaceCentered(x, y, w, h);

    /// <summary>
    /// Works on an object that already exists, so Modal can use it on a stretched object that was
    /// not placed through Child.
    /// </summary>
    public static Shape Box(ScreenObject o, Color color, ShapeKind kind = ShapeKind.RoundedRectangle, float radius = 24)
    {
        var shape = o.AddComponent<Shape>();
        shape.Kind = kind;
        shape.Color = color;
        shape.CornerRadius = radius;
        return shape;
    }

    public static ScreenObject Panel(ScreenObject parent, string name, float x, float y, float w, float h, Color color, float radius = 28)
    {
        var o = Child(parent, name, x, y, w, h);
        Box(o, color, ShapeKind.RoundedRectangle, radius);
        return o;
    }

    public static Label Text(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Color color, bool bold = false)
    {
        var o = Child(parent, name, x, y, w, h);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A rounded button with a centred caption (the caption is the first child).</summary>
    public static Button Button(ScreenObject parent, string name, string caption, float x, float y, float w, float h, Color color, Action? onClick = null, float fontSize = 44)
    {
        var o = Child(parent, name, x, y, w, h);
        // Low buttons get fully round ends, taller ones stop at 36: a height of 60 gives 30, a
        // height of 100 gives 36.
        var shape = Box(o, color, ShapeKind.RoundedRectangle, Math.Min(h / 2, 36));
        // Gradient and outline derive from the one colour passed in, so they follow it when it
        // changes.
        shape.GradientBottom = color.Shade(-0.18f);
        shape.OutlineColor = color.Shade(-0.35f);
        shape.OutlineWidth = 4;
        // Leaves a margin of 12 at each side and 6 above and below: a 300 by 90 button has a 276
        // by 78 caption.
        var label = Text(o, "Label", caption, 0, 0, w - 24, h - 12, fontSize, Color.White, bold: true);
        label.Shadow = new Color(0, 0, 0, 90);
        var button = o.AddComponent<Button>();
        // With no action given, the caller can still add a listener to the returned button.
        if (onClick is not null) button.AddListener(onClick);
        return button;
    }

    /// <summary>A full-screen dimmer that swallows taps, with a card on top.</summary>
    public static ScreenObject Modal(ScreenObject parent, string name, float w, float h, out ScreenObject card)
    {
        var modal = parent.CreateChild(name).Stretch();
        Box(modal, new Color(10, 6, 30, 170), ShapeKind.Rectangle);
        modal.BlocksPointer = true;
        // The size given is the card's; the dimmer stretches instead. Callers fill the card, while
        // the returned object is the whole modal.
        card = Panel(modal, "Card", 0, 0, w, h, Cream, 40);
        // Panel adds a Shape through Box, so this lookup finds one.
        var shape = card.GetComponent<Shape>()!;
        shape.OutlineColor = Gold;
        shape.OutlineWidth = 6;
        return modal;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
