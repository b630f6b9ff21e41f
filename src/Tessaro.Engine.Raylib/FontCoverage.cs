/*
 * Parse finds the character map and the horizontal header in the font's table directory, works out
 * the baseline from the header, then picks the best Unicode subtable. Format4 or Format12 expands
 * that subtable into a set of code points, which answers the later queries without the font data.
 * A character counts as covered only if it maps to a glyph other than 0, the missing glyph.
 */
using System.Buffers.Binary;

namespace Tessaro.Engine.Raylib;

/// <summary>Which characters a TrueType/OpenType font has a glyph for, read from its character map.</summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codepoints;

    private FontCoverage(HashSet<int> codepoints, float baseline = 0.8f)
    {
        _codepoints = codepoints;
        Baseline = baseline;
    }

    /// <summary>
    /// Where the baseline sits, as a share of the line from ascender to descender (raylib sizes a font
    /// so that this line is the font size): what it takes to line up glyphs from different fonts.
    /// </summary>
    public float Baseline { get; }

    public int Count => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>The covered characters between <paramref name="from"/> and <paramref name="to"/> (both included).</summary>
    public IEnumerable<int> Between(int from, int to)
    {
        for (var c = from; c <= to; c++)
            if (_codepoints.Contains(c)) yield return c;
    }

    public static FontCoverage Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Reads the Unicode map (format 4 or 12); a font without a usable one covers nothing.</summary>
    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        var set = new HashSet<int>();
        if (font.Length < 12) return new FontCoverage(set);
        var tables = U16(font, 4);
        int cmap = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records, with the tag at 0 and the
            // table's offset at 8; record 2 starts at byte 44.
            var at = 12 + i * 16;
            if (at + 16 > font.Length) break;
            if (font.Slice(at, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(font, at + 8);
            if (font.Slice(at, 4).SequenceEqual("hhea"u8)) hhea = (int)U32(font, at + 8);
        }
        var baseline = 0.8f;
        if (hhea >= 0 && hhea + 8 <= font.Length)
        {
            // Both are signed, and descent is normally negative: 900 and -300 give 900 / 1200 =
            // 0.75. Unusable values leave the default of 0.8.
            var ascent = (short)U16(font, hhea + 4);
            var descent = (short)U16(font, hhea + 6);
            if (ascent > 0 && ascent - descent > 0) baseline = ascent / (float)(ascent - descent);
        }
        if (cmap < 0 || cmap + 4 > font.Length) return new FontCoverage(set);

        var best = -1;
        var bestRank = 0;
        var subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var at = cmap + 4 + i * 8;
            if (at + 8 > font.Length) break;
            var platform = U16(font, at);
            var encoding = U16(font, at + 2);
            // Subtable offsets count from the start of the character map, not of the file.
            var offset = cmap + (int)U32(font, at + 4);
            if (offset + 2 > font.Length) continue;
            var format = U16(font, offset);
            // Prefer the full-range map; the 16-bit one otherwise.
            var rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked maps, and rank 0 can never
            // win, so best stays -1 when no map is usable.
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) return new FontCoverage(set, baseline);
        if (U16(font, best) == 12) Format12(font, best, set);
        else Format4(font, best, set);
        return new FontCoverage(set, baseline);
    }

    private static void Format4(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        if (at + 14 > f.Length) return;
        // The field holds twice the segment count. Four parallel 16-bit arrays follow, with a
        // padding word after the ends: for 3 segments they start 14, 22, 28 and 34 bytes into the
        // subtable.
        var segments = U16(f, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        if (ranges + segments * 2 > f.Length) return;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            var delta = (short)U16(f, deltas + s * 2);
            var rangeOffset = U16(f, ranges + s * 2);
            // 0xFFFF is the value that closes the segment list, not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -36 is glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the array, so the slot's
                    // position is part of the sum; the third character of a segment lies 4 bytes
                    // further on.
                    var g = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (g + 2 > f.Length) continue;
                    glyph = U16(f, g);
                    // A stored 0 must stay 0, or adding the delta would make a missing character
                    // look covered.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    /// <summary>
    /// Reads 12-byte groups of first character, last character and first glyph after a 16-byte
    /// header. A group running past the data ends the reading, but characters already added stay.
    /// </summary>
    private static void Format12(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        if (at + 16 > f.Length) return;
        var groups = U32(f, at + 12);
        for (long g = 0; g < groups; g++)
        {
            var p = at + 16 + (int)(g * 12);
            if (p + 12 > f.Length) return;
            var start = (int)U32(f, p);
            // Capped at the last Unicode code point, so a larger end adds nothing above it.
            var end = (int)Math.Min(U32(f, p + 4), 0x10FFFF);
            var glyph = U32(f, p + 8);
            // Glyphs rise with the characters: a group starting at character 32 with glyph 0
            // leaves out 32 but adds 33, which has glyph 1.
            for (var c = start; c <= end; c++)
                if (glyph + (uint)(c - start) != 0) set.Add(c);
        }
    }

    /// <summary>
    /// Font files store numbers big-endian, whatever the machine's own order.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
