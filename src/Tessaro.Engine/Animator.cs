namespace Tessaro.Engine;

/// <summary>
/// Plays named states on its object. A state is a clip added with <see cref="AddState"/> or one of
/// the stock clips (<see cref="BuiltInClips"/>). Playing "show" also shows the object.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private AnimationClip? _clip;
    private AnimationBase _base;
    private float _time;
    private int _nextEvent;
    private bool _resting;

    public string? CurrentState => _clip?.Name;
    public bool IsPlaying => _clip is not null;
    public float Speed { get; set; } = 1f;

    /// <summary>Called with the state's name when a clip that does not loop ends.</summary>
    public event Action<string>? StateFinished;

    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;

    public bool HasState(string name) => _states.ContainsKey(name) || BuiltInClips.Create(name) is not null;

    /// <summary>Plays a state from its start.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            clip = BuiltInClips.Create(state) ?? throw new ArgumentException($"no animation state \"{state}\" on {Object.Path}", nameof(state));
            _states[state] = clip;
        }
        if (_clip is not null && _clip.RestoreAtEnd) _base.Restore(Object);
        if (state == "show") Object.SetActive(true);
        _clip = clip;
        _base = AnimationBase.Of(Object);
        _time = 0;
        _nextEvent = 0;
        _resting = false;
        clip.Apply(Object, _base, 0);
    }

    public void Stop()
    {
        if (_clip is { RestoreAtEnd: true }) _base.Restore(Object);
        _clip = null;
    }

    protected internal override void Update()
    {
        if (_clip is not { } clip) return;
        if (clip.Decorative && Engine.DecorationResting)
        {
            if (!_resting) _base.Restore(Object);
            _resting = true;
            return;
        }
        if (_resting)
        {
            _resting = false;
            _time = 0;
        }
        _time += Engine.Time.DeltaTime * Speed;
        var events = clip.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Time <= _time)
        {
            events[_nextEvent++].Action();
            if (_clip != clip) return;
        }
        if (_time < clip.Duration)
        {
            clip.Apply(Object, _base, _time / clip.Duration);
            return;
        }
        if (clip.Loop)
        {
            _time %= clip.Duration;
            _nextEvent = 0;
            clip.Apply(Object, _base, _time / clip.Duration);
            return;
        }
        clip.Apply(Object, _base, 1f);
        _clip = null;
        if (clip.RestoreAtEnd) _base.Restore(Object);
        if (clip.HideAtEnd) Object.SetActive(false);
        StateFinished?.Invoke(clip.Name);
    }

    protected override void OnDisable()
    {
        // A hidden object does not keep a half-played look.
        if (_clip is { RestoreAtEnd: true }) _base.Restore(Object);
        _clip = null;
    }
}
