using System.Numerics;

namespace Tessaro.Engine;

/// <summary>On the desktop a vibration is a short shake of the whole view.</summary>
public sealed class ShakeVibration(GameEngine engine) : IVibration
{
    private const float Length = 0.3f;
    private float _left;

    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        _left = Length;
    }

    internal void Tick(float realDt)
    {
        if (_left <= 0) { engine.ViewShake = Vector2.Zero; return; }
        _left -= realDt;
        var k = Math.Max(0, _left / Length);
        engine.ViewShake = new Vector2(MathF.Sin(_left * 90f) * 12f * k, MathF.Cos(_left * 70f) * 6f * k);
    }
}
