namespace Tessaro.Protocol.Realtime;

/// <summary>The media a call engine sends; the server's bounds are set to fit them.</summary>
public static class CallMediaFormat
{
    public const int SampleRate = 48_000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    public const int OpusBitrate = 24_000;

    public const int VideoWidth = 320;
    public const int VideoHeight = 240;
    public const int VideoFramesPerSecond = 12;
    public const int JpegQuality = 55;
}
