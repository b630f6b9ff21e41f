using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// The bundled font, regular and bold, rasterised into glyph atlases at a few sizes with mipmaps.
/// Drawing picks the atlas closest above the on-screen size, so text stays crisp from a small
/// window to a large screen. Glyph placement always comes from the largest atlas, so lines are laid
/// out the same whatever the window size.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string RegularFile = "Quicksand-Medium.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    // Atlas sizes in pixels. The layout size is always loaded; the others when first needed.
    private static readonly int[] AtlasSizes = [32, 64, 128, 256];
    private const int LayoutAtlas = 2;

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly int[] _codepoints;
    private readonly Font?[] _regular = new Font?[AtlasSizes.Length];
    private readonly Font?[] _bold = new Font?[AtlasSizes.Length];
    private readonly Dictionary<int, int> _glyphIndex = new();
    private bool _disposed;

    private FontSet(string regularPath, string boldPath, int[] codepoints)
    {
        _regularPath = regularPath;
        _boldPath = boldPath;
        _codepoints = codepoints;
        for (var i = 0; i < codepoints.Length; i++) _glyphIndex[codepoints[i]] = i;
        _regular[LayoutAtlas] = LoadAtlas(regularPath, AtlasSizes[LayoutAtlas], codepoints);
        _bold[LayoutAtlas] = LoadAtlas(boldPath, AtlasSizes[LayoutAtlas], codepoints);
    }

    /// <summary>The folder holding the bundled fonts next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads both weights; needs an open window (the atlases are textures).</summary>
    public static FontSet Load(string folder)
    {
        var regularPath = Path.Combine(folder, RegularFile);
        var boldPath = Path.Combine(folder, BoldFile);
        if (!File.Exists(regularPath)) throw new FileNotFoundException("bundled font missing", regularPath);
        if (!File.Exists(boldPath)) boldPath = regularPath;
        return new FontSet(regularPath, boldPath, Codepoints());
    }

    private static Font LoadAtlas(string path, int size, int[] codepoints)
    {
        var font = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount != codepoints.Length) throw new InvalidDataException($"font {path} could not be loaded");
        var texture = font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation a game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    private Font Layout(bool bold) => (bold ? _bold : _regular)[LayoutAtlas]!.Value;

    /// <summary>The smallest atlas at least as large as the text on screen (mipmaps take it down smoothly).</summary>
    private Font ForPixels(bool bold, float pixelSize)
    {
        var i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < pixelSize * 0.95f) i++;
        var set = bold ? _bold : _regular;
        set[i] ??= LoadAtlas(bold ? _boldPath : _regularPath, AtlasSizes[i], _codepoints);
        return set[i]!.Value;
    }

    private int IndexOf(int codepoint) =>
        _glyphIndex.TryGetValue(codepoint, out var i) ? i : _glyphIndex['?'];

    private static float Advance(in Font font, int index) =>
        font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;

    /// <summary>Width and height of one line at a font size, in the same units as the size.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var font = Layout(bold);
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(font, IndexOf(rune.Value)) * scale;
        return new Vector2(width, fontSize);
    }

    /// <summary>
    /// Queues the glyph quads of one line whose top-left corner is <paramref name="origin"/> in the
    /// line's own space; <paramref name="toTarget"/> takes that space to the render target's pixels.
    /// </summary>
    public void DrawLine(string text, Vector2 origin, float fontSize, bool bold, in Matrix3x2 toTarget, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        var pixelScale = MathF.Sqrt(MathF.Abs(toTarget.GetDeterminant()));
        var layout = Layout(bold);
        var atlas = ForPixels(bold, fontSize * pixelScale);
        var layoutScale = fontSize / layout.BaseSize;
        var atlasScale = fontSize / atlas.BaseSize;
        var pad = atlas.GlyphPadding;
        var tw = (float)atlas.Texture.Width;
        var th = (float)atlas.Texture.Height;
        var x = origin.X;

        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var rune in text.EnumerateRunes())
        {
            var index = IndexOf(rune.Value);
            if (rune.Value != ' ' && rune.Value != 0xA0)
            {
                var rec = atlas.Recs[index];
                var glyph = atlas.Glyphs[index];
                var sx = rec.X - pad;
                var sy = rec.Y - pad;
                var sw = rec.Width + 2 * pad;
                var sh = rec.Height + 2 * pad;
                var dx = x + (glyph.OffsetX - pad) * atlasScale;
                var dy = origin.Y + (glyph.OffsetY - pad) * atlasScale;
                var dw = sw * atlasScale;
                var dh = sh * atlasScale;
                Quad(toTarget, dx, dy, dw, dh, sx / tw, sy / th, (sx + sw) / tw, (sy + sh) / th);
            }
            x += Advance(layout, index) * layoutScale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(in Matrix3x2 m, float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var tl = Vector2.Transform(new Vector2(x, y), m);
        var bl = Vector2.Transform(new Vector2(x, y + h), m);
        var br = Vector2.Transform(new Vector2(x + w, y + h), m);
        var tr = Vector2.Transform(new Vector2(x + w, y), m);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _regular.Concat(_bold))
            if (f is { } font) Raylib_cs.Raylib.UnloadFont(font);
    }
}
