namespace Tessaro.Game.Platform.Call;

/// <summary>A speaker taking 48 kHz mono samples.</summary>
public interface IAudioPlayback : IDisposable
{
    void Play(ReadOnlySpan<short> samples);

    /// <summary>Samples handed over and not yet played.</summary>
    int QueuedSamples { get; }
}
