using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Board;

namespace Tessaro.Game.Art;

/// <summary>
/// Small flourishes on a pawn's big moments: a puff where it is knocked back to its yard, and a
/// burst of stars when it settles on its home square. Watches the pawn; changes nothing in play.
/// </summary>
public sealed class PawnEffects : Component
{
    public const string BurstState = "burst";

    /// <summary>The object (a sibling of the pawn on the board) that shows the effect.</summary>
    public ScreenObject? Effect { get; set; }
    public Sprite? CaptureSprite { get; set; }
    public Sprite? HomeSprite { get; set; }

    private LudoPawnController? _pawn;
    private int _lastPosition = -1;
    private Vector2 _lastPlace;
    private bool _homeShown;

    /// <summary>What was shown last, for tests: "capture", "home" or null.</summary>
    public string? LastShown { get; private set; }

    public static AnimationClip BurstClip() => new(BurstState, 0.6f, (o, b, t) =>
    {
        o.Scale = b.Scale * (0.5f + 1.1f * BuiltInClips.EaseOutBack(Math.Min(1f, t * 1.6f)));
        o.Alpha = b.Alpha * (t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
        o.Rotation = b.Rotation + 40f * t;
    }) { HideAtEnd = true, RestoreAtEnd = true };

    protected override void Start()
    {
        _pawn = Object.GetComponent<LudoPawnController>();
        _lastPosition = _pawn?.currentPosition ?? -1;
        _lastPlace = Object.Position;
    }

    protected override void LateUpdate()
    {
        if (_pawn is null) return;
        var now = _pawn.currentPosition;
        if (_lastPosition >= 0 && now < 0) Show(CaptureSprite, _lastPlace, "capture");
        var last = _pawn.path.Length - 1;
        var settled = Object.Scale.X <= _pawn.initScale.X * 1.05f;
        if (now == last && last > 0 && settled && !_homeShown)
        {
            _homeShown = true;
            Show(HomeSprite, Object.Position, "home");
        }
        if (now != last) _homeShown = false;
        _lastPosition = now;
        if (now >= 0) _lastPlace = Object.Position;
    }

    private void Show(Sprite? sprite, Vector2 at, string what)
    {
        if (Effect is null || sprite is null) return;
        LastShown = what;
        Effect.Position = at;
        if (Effect.GetComponent<Picture>() is { } picture) picture.Sprite = sprite;
        Effect.SetActive(true);
        Effect.BringToFront();
        Effect.GetComponent<Animator>()?.Play(BurstState);
    }
}
