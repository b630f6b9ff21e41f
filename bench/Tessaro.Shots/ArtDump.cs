/*
 * Writes each sprite of the shared art library to its own PNG, then a sheet of those no larger
 * than 400 pixels a side. Write collects the sprites once and hands the small ones to Sheet, which
 * paints them into one RGBA buffer and returns that as a sprite for PngWriter. Sheet only reads
 * the sprites' pixels.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;

namespace Tessaro.Shots;

/// <summary>
/// Writes every generated picture as a PNG, plus a contact sheet of the small ones on a dark table
/// colour, into a folder, for looking at the art.
/// </summary>
internal static class ArtDump
{
    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var all = ArtLibrary.Shared.AllSprites().ToList();
        foreach (var sprite in all)
            PngWriter.Write(sprite, Path.Combine(dir, sprite.Name + ".png"));
        PngWriter.Write(Sheet(all.Where(s => s.Width <= 400 && s.Height <= 400).ToList()), Path.Combine(dir, "_sheet.png"));
    }

    private static Sprite Sheet(List<Sprite> sprites)
    {
        const int cell = 200, cols = 10;
        // Rounds up: 21 sprites give 3 rows, none gives 0.
        var rows = (sprites.Count + cols - 1) / cols;
        int w = cols * cell, h = rows * cell;
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            var y = i / w;
            var light = ((i % w) / cell + y / cell) % 2 == 0;
            px[i * 4] = (byte)(light ? 60 : 48); px[i * 4 + 1] = (byte)(light ? 84 : 70); px[i * 4 + 2] = (byte)(light ? 140 : 120); px[i * 4 + 3] = 255;
        }
        for (var n = 0; n < sprites.Count; n++)
        {
            var s = sprites[n];
            // Centres the sprite in its cell: 120 wide starts 40 in, while 300 wide starts at 0
            // and loses its last 100 columns.
            int ox = n % cols * cell + (cell - Math.Min(s.Width, cell)) / 2, oy = n / cols * cell + (cell - Math.Min(s.Height, cell)) / 2;
            for (var y = 0; y < Math.Min(s.Height, cell); y++)
                for (var x = 0; x < Math.Min(s.Width, cell); x++)
                {
                    var si = (y * s.Width + x) * 4;
                    var di = ((oy + y) * w + ox + x) * 4;
                    // Blends by the sprite's alpha over the checkerboard; the sheet's own alpha
                    // stays 255.
                    var a = s.Rgba[si + 3] / 255f;
                    for (var k = 0; k < 3; k++) px[di + k] = (byte)(s.Rgba[si + k] * a + px[di + k] * (1 - a));
                }
        }
        return new Sprite("sheet", w, h, px);
    }
}
