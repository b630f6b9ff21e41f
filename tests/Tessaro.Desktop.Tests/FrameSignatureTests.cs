/*
 * Checks that a frame's signature stays equal while the screen looks the same and differs after a
 * visible change. A small canvas with a shape, a button and a label is built once per test, then
 * walked into a FrameSignature before and after a change. Nothing is drawn, so the signatures come
 * from the walk alone.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

public sealed class FrameSignatureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FrameSignature _signature = new();
    private readonly Label _label;
    private readonly ScreenObject _button;
    private readonly Shape _shape;

    public FrameSignatureTests()
    {
        var canvas = _host.Engine.CreateObject("Canvas").Stretch();
        _shape = canvas.AddComponent<Shape>();
        _button = canvas.CreateChild("Button").PlaceCentered(0, 0, 300, 100);
        _button.AddComponent<Shape>();
        _button.AddComponent<Button>();
        _label = _button.CreateChild("Label").Stretch().AddComponent<Label>();
        _label.Text = "Play";
        // One step lets the new objects settle before the first signature is taken.
        _host.Step();
    }

    /// <summary>
    /// Begin, walk and End must run in this order, since the walk feeds the signature between them.
    /// The window size is part of what is signed.
    /// </summary>
    private int Sign(float windowWidth = 540)
    {
        _signature.Begin(new Vector2(windowWidth, 960));
        RenderWalker.Walk(_host.Engine, _signature);
        return _signature.End();
    }

    [Fact]
    public void An_unchanged_screen_signs_the_same_frame_after_frame()
    {
        var first = Sign();
        _host.Advance(1);
        Assert.Equal(first, Sign());
    }

    public static TheoryData<string> Changes() => ["text", "colour", "move", "hide", "hold", "disable", "window", "order"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_visible_change_signs_a_different_frame(string change)
    {
        var before = Sign();
        var width = 540f;
        switch (change)
        {
            case "text": _label.Text = "Play!"; break;
            case "colour": _shape.Color = Color.Hex("#102030"); break;
            case "move": _button.Position += new Vector2(0, 1); break;
            case "hide": _label.Object.SetActive(false); break;
            case "hold": _button.GetComponent<Button>()!.OnPointerDown(_button.WorldCenter); break;
            case "disable": _button.GetComponent<Button>()!.Interactable = false; break;
            case "window": width = 600; break;
            // Adding the badge would itself change the signature, so the first one is taken again
            // once the badge is there. After that the two children differ in order alone: the
            // label in front, then the badge.
            case "order":
                _button.CreateChild("Badge").AddComponent<Shape>();
                _label.Object.BringToFront();
                before = Sign();
                _button.Find("Badge")!.BringToFront();
                break;
        }
        Assert.NotEqual(before, Sign(width));
    }

    public void Dispose() => _host.Dispose();
}
