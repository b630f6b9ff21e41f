using Concentus;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>What one remote user sends: voice waiting in its jitter buffer, its newest picture, how loud it is.</summary>
internal sealed class RemoteCallStream(uint uid)
{
    public uint Uid { get; } = uid;
    public object Gate { get; } = new();
    public JitterBuffer Jitter { get; } = new();

    /// <summary>Used by the media thread only.</summary>
    public IOpusDecoder Decoder { get; } = OpusCodecFactory.CreateDecoder(CallMediaFormat.SampleRate, 1);

    // Guarded by Gate: the newest picture not decoded yet (an older one is simply replaced).
    public byte[]? PendingJpeg { get; set; }
    public long PendingTimestamp { get; set; }
    public CallVideoFrame? Frame { get; set; }
    public int FrameVersion { get; set; }
    public long PicturesDropped { get; set; }
    public long VoiceFramesReceived { get; set; }

    /// <summary>Set when the user left: nothing of theirs is delivered after that, whatever a media thread had in hand.</summary>
    public bool Removed { get; set; }

    /// <summary>Media-thread milliseconds until which the user counts as speaking.</summary>
    public long SpeakingUntil { get; set; }
}
