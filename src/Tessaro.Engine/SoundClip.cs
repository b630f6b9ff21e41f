namespace Tessaro.Engine;

/// <summary>A mono sound as float samples in [-1, 1]; the game synthesises its clips in code.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    public override string ToString() => $"SoundClip({Name} {Duration:0.00}s)";
}
