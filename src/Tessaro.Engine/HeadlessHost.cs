using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Runs the engine's frame loop with no window on a virtual clock that is stepped or fast-forwarded,
/// and plays as a player would: a click reaches only shown, interactable widgets.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions { RethrowExceptions = true };
        Engine = new GameEngine(options);
    }

    public HeadlessHost(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    /// <summary>Virtual seconds run so far.</summary>
    public double VirtualTime { get; private set; }

    public void Step(float dt = DefaultStep)
    {
        Engine.Frame(dt);
        VirtualTime += dt;
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds, float step = DefaultStep)
    {
        var frames = (int)Math.Ceiling(seconds / step - 1e-4);
        for (var i = 0; i < frames; i++) Step(step);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of virtual time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float step = DefaultStep)
    {
        var frames = (int)Math.Ceiling(maxSeconds / step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
        }
        return condition();
    }

    /// <summary>
    /// Clicks an object by path ("Canvas/Menu/Play") or name as a player would. Returns whether a
    /// widget reacted: hidden objects, covered ones and non-interactable widgets do not.
    /// </summary>
    public bool Click(string pathOrName)
    {
        var o = Engine.Locate(pathOrName);
        return o is not null && Click(o);
    }

    public bool Click(ScreenObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        // As a tap on a visible part of it: a point the hit test gives to this object, not to one on top.
        return VisiblePoint(o) is not null && Press(o);
    }

    /// <summary>
    /// Presses a shown, interactable widget wherever it lies, covered or not: for automation that
    /// picks by the game's state rather than by what is on top (the simulator's auto-player).
    /// Tests use <see cref="Click(ScreenObject)"/>.
    /// </summary>
    public bool Press(ScreenObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        IClickable? target = null;
        foreach (var c in o.Components)
            if (c is IClickable k && c.IsActiveAndEnabled) { target = k; break; }
        if (target is null || !target.Interactable) return false;
        target.PerformClick();
        return true;
    }

    /// <summary>A point of the object's rectangle where a tap reaches it (the centre first), or null when it is covered or hidden.</summary>
    public Vector2? VisiblePoint(ScreenObject o)
    {
        var r = o.LocalRect;
        var m = o.WorldMatrix;
        // Fine enough to find the sliver of a pawn shown under its neighbours on a shared square.
        ReadOnlySpan<float> at = [0.5f, 0.25f, 0.75f, 0.1f, 0.9f, 0.03f, 0.97f];
        foreach (var fy in at)
            foreach (var fx in at)
            {
                var p = Vector2.Transform(new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy), m);
                if (Engine.Input.HitTest(p) == o) return p;
            }
        return null;
    }

    /// <summary>A tap through the real input path (hit test, covering objects) at a canvas point, then one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Engine.Input.Tap(canvasPoint);
        Step();
    }

    /// <summary>Taps the centre of an object through the real input path.</summary>
    public void Tap(string pathOrName)
    {
        var o = Engine.Locate(pathOrName) ?? throw new ArgumentException($"no object {pathOrName}");
        Tap(o.WorldCenter);
    }

    public void Type(string text)
    {
        Engine.Input.TypeText(text);
        Step();
    }

    public void Press(Key key)
    {
        Engine.Input.KeyPress(key);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
