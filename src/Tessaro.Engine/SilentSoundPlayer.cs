namespace Tessaro.Engine;

/// <summary>Plays nothing and remembers what it was asked to play (headless runs and tests).</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    private readonly List<string> _played = [];

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<string> Played => _played;

    public void Play(SoundClip clip, float volume = 1f)
    {
        if (_played.Count < 10000) _played.Add(clip.Name);
    }

    public void Stop(SoundClip clip) { }

    public void StopAll() { }
}
