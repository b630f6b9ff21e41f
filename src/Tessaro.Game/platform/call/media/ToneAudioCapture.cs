using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>A microphone that hears a steady sine tone, recorded at the pace of real time.</summary>
public sealed class ToneAudioCapture(double frequency, double amplitude = 0.3) : IAudioCapture
{
    private readonly MediaClock _clock = new(CallMediaFormat.FrameMilliseconds);
    private long _sample;

    public double Frequency { get; } = frequency;

    /// <summary>When recording started (a <see cref="System.Diagnostics.Stopwatch"/> timestamp): frame n is complete 20 (n + 1) ms later.</summary>
    public long StartTimestamp => _clock.StartTimestamp;

    public bool TryRead(Span<short> frame)
    {
        if (!_clock.TryTake()) return false;
        var step = 2 * Math.PI * Frequency / CallMediaFormat.SampleRate;
        for (var i = 0; i < frame.Length; i++, _sample++)
            frame[i] = (short)(Math.Sin(step * _sample) * amplitude * short.MaxValue);
        return true;
    }

    public void Dispose() { }
}
