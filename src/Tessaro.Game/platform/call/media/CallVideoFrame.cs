namespace Tessaro.Game.Platform.Call;

/// <summary>One picture as straight RGBA rows from the top; Timestamp is the sender's media time in milliseconds.</summary>
public sealed class CallVideoFrame(int width, int height, byte[] rgba, long timestamp)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    public long Timestamp { get; } = timestamp;
}
