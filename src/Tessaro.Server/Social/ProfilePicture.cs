/*
 * Draws a square picture by testing each pixel against a head circle and a body ellipse, then has
 * PngEncoder pack the result. Colours come from the first two bytes of the id's SHA-256 hash.
 * Nothing random or stored is involved, so the same id and size give the same pixels.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tessaro.Server.Social;

/// <summary>A generated profile picture: a silhouette on a background whose colours follow from the identity id.</summary>
public static class ProfilePicture
{
    public const int DefaultSize = 200;
    public const int MinSize = 16;
    public const int MaxSize = 512;

    /// <summary>
    /// Expects a size within MinSize and MaxSize, which the picture route checks first. At 512 the
    /// buffer takes 1,048,576 bytes.
    /// </summary>
    public static byte[] Png(string identityId, int size)
    {
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(identityId));
        // A hash byte of 51 becomes hue 72; for the figure below, the same byte would give 252,
        // half a turn away.
        var (br, bg, bb) = Hsv(seed[0] / 255.0 * 360, 0.55, 0.85);
        var (fr, fg, fb) = Hsv((seed[1] / 255.0 * 360 + 180) % 360, 0.25, 0.98);
        var px = new byte[size * size * 4];
        double cx = size / 2.0, headY = size * 0.40, headR = size * 0.19;
        // At size 200 the body is centred at row 190 with a vertical radius of 66, so the bottom
        // edge cuts it off.
        double bodyY = size * 0.95, bodyRx = size * 0.34, bodyRy = size * 0.33;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                double dx = x + 0.5 - cx, dy = y + 0.5 - headY;
                var inHead = dx * dx + dy * dy <= headR * headR;
                double ex = (x + 0.5 - cx) / bodyRx, ey = (y + 0.5 - bodyY) / bodyRy;
                var inBody = ex * ex + ey * ey <= 1;
                // Darkens the background downwards: at size 200, row 0 keeps 1.0 and row 100 gets
                // 0.875.
                var shade = 1.0 - 0.25 * y / size;
                var i = (y * size + x) * 4;
                if (inHead || inBody)
                {
                    px[i] = fr; px[i + 1] = fg; px[i + 2] = fb;
                }
                else
                {
                    px[i] = (byte)(br * shade); px[i + 1] = (byte)(bg * shade); px[i + 2] = (byte)(bb * shade);
                }
                px[i + 3] = 255;
            }
        }
        return PngEncoder.Encode(size, size, px);
    }

    private static (byte, byte, byte) Hsv(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        // Hue 72 falls in the second arm. Hue 360 reaches the last one with x at 0, which gives
        // the same red as hue 0.
        var (r, g, b) = (h / 60) switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
