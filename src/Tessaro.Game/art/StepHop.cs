using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// Makes a walking pawn's figure hop once per square. Sits on the figure (a child of the pawn);
/// the pawn is walking while it is scaled up for its legs, and each cell of distance it covers is
/// one hop. Standing, shuffled aside on a shared square or gliding to and from the yard, it stays
/// on the ground.
/// </summary>
public sealed class StepHop : Component
{
    /// <summary>Distance of one square in the pawn's parent units.</summary>
    public float CellSize { get; set; } = 66f;
    public float Height { get; set; } = 14f;

    private Vector2 _rest;
    private Vector2 _baseScale;
    private Vector2 _last;
    private float _travelled;
    private bool _started;

    public float Offset { get; private set; }

    private ScreenObject? _watched;

    protected override void Start()
    {
        _rest = Object.Position;
        _baseScale = Object.Parent?.Scale ?? Vector2.One;
        _last = Object.Parent?.Position ?? Vector2.Zero;
        _started = true;
        // A standing pawn (most of them, most frames) needs no frame: the hop rests until the pawn
        // or the figure is moved.
        _watched = Object.Parent;
        if (_watched is not null) _watched.Moved += WakeHooks;
        Object.Moved += WakeHooks;
    }

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.Moved -= WakeHooks;
        Object.Moved -= WakeHooks;
    }

    protected override void LateUpdate()
    {
        if (!_started || Object.Parent is not { } pawn) return;
        if (Offset == 0 && pawn.Position == _last && Object.Position == _rest)
        {
            _travelled = 0;
            if (pawn == _watched) RestHooks();
            return;
        }
        var walking = pawn.Scale.X > _baseScale.X * 1.1f;
        var moved = Vector2.Distance(pawn.Position, _last);
        _last = pawn.Position;
        // Steps go about a square in an eighth of a second; the quick trips to and from the yard glide.
        var stepping = moved > 0 && moved / Math.Max(Engine.Time.DeltaTime, 1e-4f) < 10f * CellSize;
        if (walking && stepping)
        {
            _travelled += moved;
            Offset = -MathF.Abs(MathF.Sin(MathF.PI * _travelled / CellSize)) * Height;
        }
        else
        {
            _travelled = 0;
            Offset = 0;
        }
        Object.Position = _rest + new Vector2(0, Offset);
    }
}
