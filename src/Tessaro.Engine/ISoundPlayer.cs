namespace Tessaro.Engine;

public interface ISoundPlayer
{
    /// <summary>0..1, applied to every clip.</summary>
    float MasterVolume { get; set; }
    void Play(SoundClip clip, float volume = 1f);
    void Stop(SoundClip clip);
    void StopAll();
}
