namespace Tessaro.Game.Platform.Call;

/// <summary>A microphone: 48 kHz mono samples, handed out in frames of 20 ms as they are recorded.</summary>
public interface IAudioCapture : IDisposable
{
    /// <summary>Fills one frame (960 samples) when a whole one has been recorded; false when not yet.</summary>
    bool TryRead(Span<short> frame);
}
