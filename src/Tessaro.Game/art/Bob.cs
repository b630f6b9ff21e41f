using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Moves its object gently up and down around where it was placed (the throw pointer).</summary>
public sealed class Bob : Component
{
    public float Amplitude { get; set; } = 10f;
    public float Hertz { get; set; } = 1.6f;

    private Vector2 _base;
    private float _t;

    protected override void Awake() => _base = Object.Position;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        // Decoration only: at rest while nobody plays, so a still screen can stop drawing.
        if (Engine.DecorationResting)
        {
            Object.Position = _base;
            _t = 0;
            return;
        }
        _t += Engine.Time.DeltaTime;
        Object.Position = _base + new Vector2(0, MathF.Sin(_t * Hertz * 2 * MathF.PI) * Amplitude);
    }
}
