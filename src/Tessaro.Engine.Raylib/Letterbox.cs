using System.Numerics;

namespace Tessaro.Engine.Raylib;

/// <summary>Where the fixed-size canvas sits in a window of any size: uniformly scaled, centred, bars on the spare sides.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 CanvasSize)
{
    public static Letterbox Fit(Vector2 canvas, Vector2 window)
    {
        if (canvas.X <= 0 || canvas.Y <= 0) throw new ArgumentOutOfRangeException(nameof(canvas), "canvas must have a size");
        // A minimised window reports 0x0; keep a tiny positive scale so the inverse stays finite.
        var scale = Math.Max(1e-4f, Math.Min(window.X / canvas.X, window.Y / canvas.Y));
        var offset = (window - canvas * scale) / 2;
        return new Letterbox(scale, offset, canvas);
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    /// <summary>Canvas to window as a matrix, for transforming whole shapes.</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public bool ContainsWindowPoint(Vector2 windowPoint)
    {
        var c = ToCanvas(windowPoint);
        return c.X >= 0 && c.Y >= 0 && c.X <= CanvasSize.X && c.Y <= CanvasSize.Y;
    }
}
