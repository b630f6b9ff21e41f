/*
 * Keeps one uploaded texture per sprite object and hands it out on request. Get returns the cached
 * texture while the sprite's version matches, and otherwise unloads the old one and uploads the
 * pixels again. Each Get also stamps the time of use, which Sweep compares with its own clock
 * value, so both must be given times from the same clock. The cache owns the textures, so a
 * returned one is valid only until its sprite changes version, is swept, or the cache is disposed.
 */
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// GPU textures of the game's sprites: uploaded once per sprite and version, dropped when a sprite
/// has not been drawn for a while (the game makes new pictures freely, e.g. avatars).
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const double EvictAfterSeconds = 20;
    /// <summary>
    /// Keyed by object identity: two sprites with the same pixels still get a texture each.
    /// </summary>
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = [];
    private double _lastSweep;

    public int Count => _entries.Count;

    public Texture2D Get(Sprite sprite, double now)
    {
        if (_entries.TryGetValue(sprite, out var e))
        {
            if (e.Version == sprite.Version)
            {
                e.LastUsed = now;
                return e.Texture;
            }
            // The old texture must be unloaded before its entry goes, as the entry holds the
            // handle needed to free it.
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
            _entries.Remove(sprite);
        }
        var texture = Upload(sprite);
        _entries[sprite] = new Entry { Texture = texture, Version = sprite.Version, LastUsed = now };
        return texture;
    }

    /// <summary>Unloads textures not drawn lately; called once a frame, works every few seconds.</summary>
    public void Sweep(double now)
    {
        // Checking at most every 5 seconds means an undrawn texture goes some 20 to 25 seconds
        // after its last use, given a call each frame.
        if (now - _lastSweep < 5) return;
        _lastSweep = now;
        _stale.Clear();
        foreach (var (sprite, e) in _entries)
            if (now - e.LastUsed > EvictAfterSeconds) _stale.Add(sprite);
        // Removal is a second step so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var s in _stale)
        {
            Raylib_cs.Raylib.UnloadTexture(_entries[s].Texture);
            _entries.Remove(s);
        }
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        var pixels = BleedIntoTransparent(sprite.Rgba, sprite.Width, sprite.Height);
        // The image only borrows the managed array, so the array stays pinned until the upload has
        // read it, and the image itself is not unloaded.
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            // Passed by ref because the mipmap count is written back into the struct; the
            // trilinear filter set next blends between those levels.
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour (alpha stays 0), so that
    /// filtering at an edge does not blend in black and leave a dark fringe.
    /// </summary>
    public static byte[] BleedIntoTransparent(byte[] rgba, int width, int height, int passes = 2)
    {
        // Works on a copy, so the sprite's own pixels keep their values.
        var src = (byte[])rgba.Clone();
        var filled = new bool[width * height];
        for (var i = 0; i < filled.Length; i++) filled[i] = src[i * 4 + 3] != 0;
        var next = new List<int>();
        for (var pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    var ny = y + dy;
                    if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    var j = ny * width + nx;
                    if (!filled[j]) continue;
                    // Plain average of the filled neighbours, up to eight: reds of 200 and 100
                    // give 150.
                    r += src[j * 4]; g += src[j * 4 + 1]; b += src[j * 4 + 2]; n++;
                }
                if (n == 0) continue;
                src[i * 4] = (byte)(r / n);
                src[i * 4 + 1] = (byte)(g / n);
                src[i * 4 + 2] = (byte)(b / n);
                next.Add(i);
            }
            if (next.Count == 0) break;
            // Marked only after the whole pass, so colour spreads one pixel per pass in every
            // direction instead of running along the scan order.
            foreach (var i in next) filled[i] = true;
        }
        return src;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public double LastUsed;
    }
}
