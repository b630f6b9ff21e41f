namespace Tessaro.Engine;

/// <summary>Plays nothing and remembers what it was asked to play (headless runs and tests).</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    private readonly List<string> _played = [];
    private readonly bool _remembers;

    /// <param name="remembers">Whether <see cref="Played"/> keeps the names (a simulated match plays thousands and nobody reads them).</param>
    public SilentSoundPlayer(bool remembers = true) => _remembers = remembers;

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<string> Played => _played;

    public void Play(SoundClip clip, float volume = 1f)
    {
        if (_remembers && _played.Count < 10000) _played.Add(clip.Name);
    }

    public void Stop(SoundClip clip) { }

    public void StopAll() { }
}
