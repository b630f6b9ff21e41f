using StbImageSharp;
using StbImageWriteSharp;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>Pictures of a call: scaled to the call size and sent as JPEG; received JPEGs decoded within bounds.</summary>
public sealed class CallVideoCodec
{
    public const int MaxDecodedPixels = 640 * 480;
    private readonly ImageWriter _writer = new();
    private readonly MemoryStream _out = new();

    public byte[] Encode(CallVideoFrame frame, int quality = CallMediaFormat.JpegQuality)
    {
        var scaled = Scale(frame, CallMediaFormat.VideoWidth, CallMediaFormat.VideoHeight);
        _out.SetLength(0);
        _writer.WriteJpg(scaled.Rgba, scaled.Width, scaled.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, _out, quality);
        return _out.ToArray();
    }

    /// <summary>Null for data that is not a picture of a sane size: a peer's bytes are outside input.</summary>
    public static CallVideoFrame? Decode(byte[] jpeg, long timestamp)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(jpeg, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxDecodedPixels) return null;
            var image = ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new CallVideoFrame(image.Width, image.Height, image.Data, timestamp);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Nearest-pixel scaling that fills the target and crops the longer side, as a camera view does.</summary>
    public static CallVideoFrame Scale(CallVideoFrame frame, int width, int height)
    {
        if (frame.Width == width && frame.Height == height) return frame;
        var rgba = new byte[width * height * 4];
        var scale = Math.Max((double)width / frame.Width, (double)height / frame.Height);
        var offX = (frame.Width - width / scale) / 2;
        var offY = (frame.Height - height / scale) / 2;
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Clamp((int)(offY + y / scale), 0, frame.Height - 1);
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Clamp((int)(offX + x / scale), 0, frame.Width - 1);
                Buffer.BlockCopy(frame.Rgba, (sy * frame.Width + sx) * 4, rgba, (y * width + x) * 4, 4);
            }
        }
        return new CallVideoFrame(width, height, rgba, frame.Timestamp);
    }
}
