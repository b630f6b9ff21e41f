/*
 * Steps a Picture through Frames at a fixed pace, starting again from the first frame at each
 * enable; without a Picture or frames it does nothing.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Shows the die's tumbling frames in turn while the roll animation is on screen.</summary>
public sealed class RollFlipbook : Component
{
    public IReadOnlyList<Sprite> Frames { get; set; } = [];
    public float FrameSeconds { get; set; } = 0.06f;

    private Picture? _picture;
    private float _elapsed;

    protected override void Awake() => _picture = Object.GetComponent<Picture>();

    protected override void OnEnable()
    {
        _elapsed = 0;
        Show(0);
    }

    protected override void Update()
    {
        if (Frames.Count == 0) return;
        _elapsed += Engine.Time.DeltaTime;
        // Wraps round: with 8 frames at 0.06 s, 0.5 s is step 8, so frame 0 again.
        Show((int)(_elapsed / FrameSeconds) % Frames.Count);
    }

    private void Show(int i)
    {
        if (_picture is not null && Frames.Count > 0) _picture.Sprite = Frames[i];
    }
}
