using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>
/// A camera that films a test card: colour bars and a white block sweeping across once every two
/// seconds, so a picture that freezes or arrives out of order shows.
/// </summary>
public sealed class TestPatternCamera(byte hue = 0) : IVideoCapture
{
    public const int Width = CallMediaFormat.VideoWidth;
    public const int Height = CallMediaFormat.VideoHeight;
    public const int SweepMilliseconds = 2000;
    private static readonly byte[][] Bars =
    [
        [230, 230, 230], [230, 220, 40], [40, 210, 220], [40, 200, 60], [210, 50, 200], [220, 50, 40], [40, 60, 210],
    ];

    private readonly MediaClock _clock = new(1000.0 / CallMediaFormat.VideoFramesPerSecond);

    public bool TryRead(out CallVideoFrame frame)
    {
        frame = null!;
        if (!_clock.TryTake()) return false;
        while (_clock.TryTake()) { }
        var ms = _clock.Taken * 1000 / CallMediaFormat.VideoFramesPerSecond;
        frame = Draw(ms, hue);
        return true;
    }

    /// <summary>Where the sweeping block's left edge is at a media time.</summary>
    public static int BlockX(long ms) => (int)(ms % SweepMilliseconds * (Width - BlockSize) / SweepMilliseconds);

    public const int BlockSize = 48;

    public static CallVideoFrame Draw(long ms, byte hue = 0)
    {
        var rgba = new byte[Width * Height * 4];
        var bx = BlockX(ms);
        const int by = (Height - BlockSize) / 2;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var i = (y * Width + x) * 4;
            var bar = Bars[(x * Bars.Length / Width + hue) % Bars.Length];
            var inBlock = x >= bx && x < bx + BlockSize && y >= by && y < by + BlockSize;
            var lower = y > Height * 3 / 4;
            rgba[i] = inBlock ? (byte)255 : lower ? (byte)(x * 255 / Width) : bar[0];
            rgba[i + 1] = inBlock ? (byte)255 : lower ? (byte)(x * 255 / Width) : bar[1];
            rgba[i + 2] = inBlock ? (byte)255 : lower ? (byte)(x * 255 / Width) : bar[2];
            rgba[i + 3] = 255;
        }
        return new CallVideoFrame(Width, Height, rgba, ms);
    }

    public void Dispose() { }
}
