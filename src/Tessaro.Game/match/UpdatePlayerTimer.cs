using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>
/// A seat's ring timer. The fill (1 full, 0 empty) is its only clock. Only the local player's own
/// timer ends a turn when it runs out; the others are just shown.
/// </summary>
public sealed class UpdatePlayerTimer : GameBehaviour
{
    public float playerTime = 20f;
    public bool timeSoundsStarted;
    public SoundClip[] audioSources = [];
    public ScreenObject? GUIController;
    public bool myTimer;
    public bool paused;

    public Color RunningColor = ArtPalette.Mint;
    public Color WarningColor = ArtPalette.Coral;

    private float _fill = 1f;
    private bool _expired;
    private Shape? _ring;
    private Picture? _picture;
    private GameManager? _manager;
    private bool _tinted;

    /// <summary>Time left as a part of the whole turn, 0..1.</summary>
    public float Fill
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            if (_ring is not null)
            {
                _ring.FillAmount = _fill;
                // The ring warms from green to red as the turn runs out. A tint on the ring colours
                // it after every frame's updates, so a colour set here would never be seen.
                if (!_tinted) _ring.Color = Color.Lerp(WarningColor, RunningColor, Math.Clamp((_fill - 0.1f) / 0.4f, 0f, 1f));
            }
            if (_picture is not null) _picture.FillAmount = _fill;
        }
    }

    protected override void Awake() => TakePicture();

    protected override void OnEnable() => TakePicture();

    private void TakePicture()
    {
        _ring = Object.GetComponent<Shape>();
        _picture = Object.GetComponent<Picture>();
        _tinted = Object.GetComponent<TimerTint>() is not null;
        Fill = _fill;
    }

    protected override void Update()
    {
        if (paused) return;
        // The client's shared state is registered once for the engine's life: looked up once, not every frame.
        var manager = _manager ??= Engine.Services.TryGet<GameManager>();
        if (manager is not null) playerTime = manager.playerTime;
        if (playerTime <= 0 || _expired) return;
        Fill = _fill - Engine.Time.DeltaTime / playerTime;
        if (_fill < 0.25f && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) Engine.Sound.Play(audioSources[0]);
            timeSoundsStarted = true;
        }
        if (_fill == 0f)
        {
            // The ring stays empty until it is refilled; the turn is ended once per countdown.
            _expired = true;
            StopWarning();
            if (myTimer) GUIController?.GetComponent<GameGUIController>()?.TurnTimedOut();
        }
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    public void restartTimer()
    {
        paused = false;
        Fill = 1f;
        _expired = false;
        timeSoundsStarted = false;
    }

    protected override void OnDisable()
    {
        Fill = 1f;
        paused = false;
        _expired = false;
        timeSoundsStarted = false;
        StopWarning();
    }

    private void StopWarning()
    {
        if (audioSources.Length > 0) Engine.Sound.Stop(audioSources[0]);
    }
}
