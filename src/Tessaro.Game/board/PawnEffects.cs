using Tessaro.Engine;

namespace Tessaro.Game.Board;

/// <summary>
/// Small flourishes on a pawn's big moments: a puff where it is knocked back to its yard, and a
/// burst of stars when it settles on its home square. Follows the pawn's events; changes nothing in play.
/// </summary>
public sealed class PawnEffects : Component
{
    public const string BurstState = "burst";

    /// <summary>The object (a sibling of the pawn on the board) that shows the effect.</summary>
    public ScreenObject? Effect { get; set; }
    public Sprite? CaptureSprite { get; set; }
    public Sprite? HomeSprite { get; set; }

    private LudoPawnController? _pawn;

    /// <summary>What was shown last, for tests: "capture", "home" or null.</summary>
    public string? LastShown { get; private set; }

    public static AnimationClip BurstClip() => new(BurstState, 0.6f, (o, b, t) =>
    {
        o.Scale = b.Scale * (0.5f + 1.1f * BuiltInClips.EaseOutBack(Math.Min(1f, t * 1.6f)));
        o.Alpha = b.Alpha * (t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
        o.Rotation = b.Rotation + 40f * t;
    }) { HideAtEnd = true, RestoreAtEnd = true };

    protected override void Awake()
    {
        _pawn = Object.GetComponent<LudoPawnController>();
        if (_pawn is null) return;
        _pawn.LeftBoard += OnLeftBoard;
        _pawn.ArrivedHome += OnArrivedHome;
    }

    protected override void OnDestroy()
    {
        if (_pawn is null) return;
        _pawn.LeftBoard -= OnLeftBoard;
        _pawn.ArrivedHome -= OnArrivedHome;
    }

    // The puff stays where the pawn was hit, before it starts back to its yard.
    private void OnLeftBoard(LudoPawnController pawn) => Show(CaptureSprite, pawn.Object.Position, "capture");

    private void OnArrivedHome(LudoPawnController pawn) => Show(HomeSprite, pawn.Object.Position, "home");

    private void Show(Sprite? sprite, System.Numerics.Vector2 at, string what)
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
