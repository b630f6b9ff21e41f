using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// The bundled fonts, regular and bold, rasterised into glyph atlases at a few sizes with mipmaps.
/// Quicksand draws what it has; the Noto fonts draw the rest (Greek, Cyrillic, the Latin extensions,
/// Arabic, Devanagari) and a sheet of colour emoji the emoji. A character enters its font's atlases
/// the first time it is measured or drawn, with its neighbours, so the atlases stay small.
/// Drawing picks the atlas closest above the on-screen size, so text stays crisp from a small window
/// to a large screen; glyph placement always comes from one atlas size, so lines are laid out the same
/// whatever the window size.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string RegularFile = "Quicksand-Medium.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    public const string EmojiSheetFile = "NotoColorEmoji-48.png";
    public const string EmojiIndexFile = "NotoColorEmoji-48.txt";

    /// <summary>Fallbacks in the order asked; a missing weight uses the regular one.</summary>
    private static readonly (string Regular, string? Bold)[] Fallbacks =
    [
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("NotoSansArabic-Regular.ttf", null),
        ("NotoSansDevanagari-Regular.ttf", null),
    ];

    // Atlas sizes in pixels; the layout one gives every advance.
    private static readonly int[] AtlasSizes = [32, 64, 128, 256];
    private const int LayoutAtlas = 2;
    private const int Replacement = '?';
    private const float EmojiAdvance = 1.12f;

    private readonly List<Face> _faces = [];
    private readonly EmojiSheet? _emoji;
    private readonly Dictionary<int, (int Face, int Index)> _resolved = new();
    private readonly List<Font> _retired = [];
    private bool _disposed;

    private FontSet(List<Face> faces, EmojiSheet? emoji)
    {
        _faces = faces;
        _emoji = emoji;
        // The first face's basic set is loaded up front: almost every text needs only it.
        faces[0].Add(BasicSet());
    }

    /// <summary>The folder holding the bundled fonts next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads the fonts of a folder; needs an open window (the atlases are textures). Only Quicksand must be there.</summary>
    public static FontSet Load(string folder)
    {
        var regularPath = Path.Combine(folder, RegularFile);
        var boldPath = Path.Combine(folder, BoldFile);
        if (!File.Exists(regularPath)) throw new FileNotFoundException("bundled font missing", regularPath);
        if (!File.Exists(boldPath)) boldPath = regularPath;
        var faces = new List<Face> { new(regularPath, boldPath) };
        foreach (var (regular, bold) in Fallbacks)
        {
            var r = Path.Combine(folder, regular);
            if (!File.Exists(r)) continue;
            var b = bold is null ? r : Path.Combine(folder, bold);
            faces.Add(new Face(r, File.Exists(b) ? b : r));
        }
        return new FontSet(faces, EmojiSheet.Load(Path.Combine(folder, EmojiSheetFile), Path.Combine(folder, EmojiIndexFile)));
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation a game's texts use.</summary>
    private static IEnumerable<int> BasicSet()
    {
        for (var c = 32; c <= 126; c++) yield return c;
        for (var c = 160; c <= 255; c++) yield return c;
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 }) yield return c;
    }

    /// <summary>Whether a character is drawn from a font or the emoji sheet, rather than as "?".</summary>
    public bool CanDraw(int codepoint) => Resolve(codepoint).Face != -2 || codepoint == Replacement;

    /// <summary>Width and height of one line at a font size, in the same units as the size.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var width = 0f;
        foreach (var rune in TextShaping.ToVisual(text).EnumerateRunes()) width += Advance(rune.Value, fontSize, bold);
        return new Vector2(width, fontSize);
    }

    private float Advance(int codepoint, float fontSize, bool bold)
    {
        if (IsMark(codepoint)) return 0;
        var (face, index) = Resolve(codepoint);
        if (face == -1) return fontSize * EmojiAdvance;
        if (face < 0) (face, index) = ReplacementGlyph();
        var font = _faces[face].Atlas(bold, LayoutAtlas);
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width) * fontSize / font.BaseSize;
    }

    private static bool IsMark(int c) =>
        c >= 0x300 && CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
        || c == 0x200D || c is >= 0xFE00 and <= 0xFE0F;

    /// <summary>The face and glyph for a character: face -1 is the emoji sheet, -2 nothing at all.</summary>
    private (int Face, int Index) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var known)) return known;
        (int, int) result = (-2, 0);
        for (var f = 0; f < _faces.Count; f++)
        {
            var face = _faces[f];
            if (!face.Coverage.Has(codepoint)) continue;
            if (!face.Contains(codepoint))
            {
                // Bring in the character's neighbourhood at once: a name in a script needs its letters.
                var block = codepoint & ~0x7F;
                face.Add(face.Coverage.Between(block, block + 0x7F).Append(codepoint));
                face.Retire(_retired);
                // Indexes of this face change when its list grows.
                foreach (var k in _resolved.Where(r => r.Value.Face == f).Select(r => r.Key).ToList()) _resolved.Remove(k);
            }
            result = (f, face.IndexOf(codepoint));
            break;
        }
        if (result.Item1 == -2 && _emoji is not null && _emoji.Has(codepoint)) result = (-1, 0);
        _resolved[codepoint] = result;
        return result;
    }

    private (int Face, int Index) ReplacementGlyph() => (0, _faces[0].IndexOf(Replacement));

    /// <summary>Frees atlases replaced by bigger ones; call when no drawing of the last frame is pending.</summary>
    public void ReleaseRetired()
    {
        foreach (var f in _retired) Raylib_cs.Raylib.UnloadFont(f);
        _retired.Clear();
    }

    /// <summary>
    /// Queues the glyph quads of one line whose top-left corner is <paramref name="origin"/> in the
    /// line's own space; <paramref name="toTarget"/> takes that space to the render target's pixels.
    /// </summary>
    public void DrawLine(string text, Vector2 origin, float fontSize, bool bold, in Matrix3x2 toTarget, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        var pixelScale = MathF.Sqrt(MathF.Abs(toTarget.GetDeterminant()));
        var baseline = _faces[0].Coverage.Baseline;
        var x = origin.X;
        uint texture = 0;
        var open = false;

        foreach (var rune in TextShaping.ToVisual(text).EnumerateRunes())
        {
            var cp = rune.Value;
            var advance = Advance(cp, fontSize, bold);
            if (cp == ' ' || cp == 0xA0 || cp == 0x200D || cp is >= 0xFE00 and <= 0xFE0F) { x += advance; continue; }
            var (face, index) = Resolve(cp);
            if (face == -1)
            {
                var cell = _emoji!.Cell(cp, out var sheet);
                Switch(sheet.Id, ref texture, ref open);
                Rlgl.Color4ub(255, 255, 255, color.A);
                var size = fontSize * 1.05f;
                Quad(toTarget, x + (advance - size) / 2, origin.Y + fontSize * 0.02f, size, size,
                    cell.X / sheet.Width, cell.Y / sheet.Height, (cell.X + cell.Width) / sheet.Width, (cell.Y + cell.Height) / sheet.Height);
                x += advance;
                continue;
            }
            if (face < 0) (face, index) = ReplacementGlyph();
            var atlas = _faces[face].ForPixels(bold, fontSize * pixelScale, AtlasSizes);
            Switch(atlas.Texture.Id, ref texture, ref open);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            var atlasScale = fontSize / atlas.BaseSize;
            var pad = atlas.GlyphPadding;
            var tw = (float)atlas.Texture.Width;
            var th = (float)atlas.Texture.Height;
            var rec = atlas.Recs[index];
            var glyph = atlas.Glyphs[index];
            // Fallback fonts sit their glyphs on Quicksand's baseline.
            var shift = (baseline - _faces[face].Coverage.Baseline) * fontSize;
            var sx = rec.X - pad;
            var sy = rec.Y - pad;
            var sw = rec.Width + 2 * pad;
            var sh = rec.Height + 2 * pad;
            Quad(toTarget, x + (glyph.OffsetX - pad) * atlasScale, origin.Y + shift + (glyph.OffsetY - pad) * atlasScale, sw * atlasScale, sh * atlasScale,
                sx / tw, sy / th, (sx + sw) / tw, (sy + sh) / th);
            x += advance;
        }
        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Each texture change closes the quads drawn so far, so every glyph samples its own atlas.</summary>
    private static void Switch(uint id, ref uint current, ref bool open)
    {
        if (open && id == current) return;
        if (open) Rlgl.End();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        current = id;
        open = true;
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
        foreach (var face in _faces) face.Retire(_retired);
        ReleaseRetired();
        _emoji?.Dispose();
    }

    /// <summary>One font file pair and the atlases made from it so far.</summary>
    private sealed class Face(string regularPath, string boldPath)
    {
        private readonly List<int> _codepoints = [];
        private readonly Dictionary<int, int> _index = new();
        private readonly Font?[] _regular = new Font?[AtlasSizes.Length];
        private readonly Font?[] _bold = new Font?[AtlasSizes.Length];

        public FontCoverage Coverage { get; } = FontCoverage.Read(regularPath);

        public bool Contains(int codepoint) => _index.ContainsKey(codepoint);

        public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : 0;

        public void Add(IEnumerable<int> codepoints)
        {
            foreach (var c in codepoints)
            {
                if (_index.ContainsKey(c)) continue;
                _index[c] = _codepoints.Count;
                _codepoints.Add(c);
            }
        }

        /// <summary>Drops every atlas (they are rebuilt with the grown list when next needed).</summary>
        public void Retire(List<Font> retired)
        {
            for (var i = 0; i < AtlasSizes.Length; i++)
            {
                if (_regular[i] is { } r) retired.Add(r);
                if (_bold[i] is { } b) retired.Add(b);
                _regular[i] = _bold[i] = null;
            }
        }

        public Font Atlas(bool bold, int size)
        {
            var set = bold ? _bold : _regular;
            return set[size] ??= LoadAtlas(bold ? boldPath : regularPath, AtlasSizes[size]);
        }

        /// <summary>The smallest atlas at least as large as the text on screen (mipmaps take it down smoothly).</summary>
        public Font ForPixels(bool bold, float pixelSize, int[] sizes)
        {
            var i = 0;
            while (i < sizes.Length - 1 && sizes[i] < pixelSize * 0.95f) i++;
            return Atlas(bold, i);
        }

        private Font LoadAtlas(string path, int size)
        {
            var list = _codepoints.ToArray();
            var font = Raylib_cs.Raylib.LoadFontEx(path, size, list, list.Length);
            if (font.GlyphCount != list.Length) throw new InvalidDataException($"font {path} could not be loaded");
            var texture = font.Texture;
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return font;
        }
    }
}
