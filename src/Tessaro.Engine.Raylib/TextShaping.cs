using System.Globalization;
using System.Text;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Turns a line as typed into the characters to draw, left to right, for a font back end that draws one
/// glyph per character: Arabic letters take their joined forms (initial, medial, final) and right-to-left
/// runs are reversed; a Devanagari short i is drawn before its consonant. Text without such scripts is
/// returned as it is.
/// </summary>
public static class TextShaping
{
    // Arabic letter -> (isolated presentation form, number of forms: 1 none, 2 joins on the right only, 4 both ways).
    private static readonly Dictionary<int, (int Isolated, int Forms)> Arabic = new()
    {
        [0x0621] = (0xFE80, 1), [0x0622] = (0xFE81, 2), [0x0623] = (0xFE83, 2), [0x0624] = (0xFE85, 2),
        [0x0625] = (0xFE87, 2), [0x0626] = (0xFE89, 4), [0x0627] = (0xFE8D, 2), [0x0628] = (0xFE8F, 4),
        [0x0629] = (0xFE93, 2), [0x062A] = (0xFE95, 4), [0x062B] = (0xFE99, 4), [0x062C] = (0xFE9D, 4),
        [0x062D] = (0xFEA1, 4), [0x062E] = (0xFEA5, 4), [0x062F] = (0xFEA9, 2), [0x0630] = (0xFEAB, 2),
        [0x0631] = (0xFEAD, 2), [0x0632] = (0xFEAF, 2), [0x0633] = (0xFEB1, 4), [0x0634] = (0xFEB5, 4),
        [0x0635] = (0xFEB9, 4), [0x0636] = (0xFEBD, 4), [0x0637] = (0xFEC1, 4), [0x0638] = (0xFEC5, 4),
        [0x0639] = (0xFEC9, 4), [0x063A] = (0xFECD, 4), [0x0641] = (0xFED1, 4), [0x0642] = (0xFED5, 4),
        [0x0643] = (0xFED9, 4), [0x0644] = (0xFEDD, 4), [0x0645] = (0xFEE1, 4), [0x0646] = (0xFEE5, 4),
        [0x0647] = (0xFEE9, 4), [0x0648] = (0xFEED, 2), [0x0649] = (0xFEEF, 2), [0x064A] = (0xFEF1, 4),
        // Persian and Urdu letters, from the first presentation block.
        [0x067E] = (0xFB56, 4), [0x0686] = (0xFB7A, 4), [0x0698] = (0xFB8A, 2), [0x06A9] = (0xFB8E, 4),
        [0x06AF] = (0xFB92, 4), [0x06CC] = (0xFBFC, 4),
    };

    // Lam followed by an alef: one ligature (isolated form; the final form follows it).
    private static readonly Dictionary<int, int> LamAlef = new()
    {
        [0x0622] = 0xFEF5, [0x0623] = 0xFEF7, [0x0625] = 0xFEF9, [0x0627] = 0xFEFB,
    };

    private const int Lam = 0x0644;
    private const int Tatweel = 0x0640;
    private const int ShortI = 0x093F;
    private const int Virama = 0x094D;

    /// <summary>Whether the line needs any work (a quick test, so Latin text costs nothing).</summary>
    public static bool Needed(string text)
    {
        foreach (var ch in text)
            if (ch >= 0x0590 && ch <= 0x097F || ch >= 0xFB50 && ch <= 0xFEFF) return true;
        return false;
    }

    public static string ToVisual(string text)
    {
        if (!Needed(text)) return text;
        var runes = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) runes.Add(r.Value);
        ReorderShortI(runes);
        var shaped = JoinArabic(runes);
        return Reorder(shaped);
    }

    private static bool Transparent(int c) =>
        c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED;

    private static bool JoinsToNext(int c) => c == Tatweel || Arabic.TryGetValue(c, out var a) && a.Forms == 4;

    private static bool JoinsToPrevious(int c) => c == Tatweel || Arabic.TryGetValue(c, out var a) && a.Forms >= 2;

    private static List<int> JoinArabic(List<int> text)
    {
        var output = new List<int>(text.Count);
        for (var i = 0; i < text.Count; i++)
        {
            var c = text[i];
            if (!Arabic.TryGetValue(c, out var letter))
            {
                output.Add(c);
                continue;
            }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinsBefore = prev >= 0 && JoinsToNext(text[prev]);
            if (c == Lam && next >= 0 && LamAlef.TryGetValue(text[next], out var ligature))
            {
                output.Add(joinsBefore ? ligature + 1 : ligature);
                // The marks between lam and alef stay; the alef is part of the ligature.
                for (var k = i + 1; k < next; k++) output.Add(text[k]);
                i = next;
                continue;
            }
            var joinsAfter = letter.Forms == 4 && next >= 0 && JoinsToPrevious(text[next]);
            var form = letter.Forms == 1 ? 0 : (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,
                (true, false) => 1,
                (false, true) => 2,
                _ => 0,
            };
            output.Add(letter.Isolated + form);
        }
        return output;
    }

    private static int Neighbour(List<int> text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Count; k += step)
            if (!Transparent(text[k])) return Arabic.ContainsKey(text[k]) || text[k] == Tatweel ? k : -1;
        return -1;
    }

    /// <summary>The short i sign is written after its consonant cluster but drawn before it.</summary>
    private static void ReorderShortI(List<int> text)
    {
        for (var i = 1; i < text.Count; i++)
        {
            if (text[i] != ShortI) continue;
            var start = i - 1;
            if (!Consonant(text[start])) continue;
            while (start >= 2 && text[start - 1] == Virama && Consonant(text[start - 2])) start -= 2;
            text.RemoveAt(i);
            text.Insert(start, ShortI);
        }
    }

    private static bool Consonant(int c) => c is >= 0x0915 and <= 0x0939 or >= 0x0958 and <= 0x095F;

    private enum Direction { Left, Right, Neutral }

    private static Direction DirectionOf(int c)
    {
        if (c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return Direction.Right;
        if (c < 0x10000 && char.IsDigit((char)c)) return Direction.Left;
        return Rune.IsLetter(new Rune(c)) ? Direction.Left : Direction.Neutral;
    }

    /// <summary>
    /// A small part of the bidirectional rules: the line's direction is that of its first strong letter,
    /// spaces and punctuation take the direction of the letters around them (or the line's), and
    /// right-to-left runs are drawn reversed, brackets mirrored.
    /// </summary>
    private static string Reorder(List<int> text)
    {
        var dirs = text.Select(DirectionOf).ToArray();
        var baseDir = dirs.FirstOrDefault(d => d != Direction.Neutral, Direction.Left);
        if (baseDir == Direction.Neutral) baseDir = Direction.Left;
        for (var i = 0; i < dirs.Length; i++)
        {
            if (dirs[i] != Direction.Neutral) continue;
            var before = Direction.Neutral;
            for (var k = i - 1; k >= 0 && before == Direction.Neutral; k--) before = dirs[k];
            var after = Direction.Neutral;
            for (var k = i + 1; k < dirs.Length && after == Direction.Neutral; k++) after = dirs[k];
            var side = before == after && before != Direction.Neutral ? before : baseDir;
            // Combining marks travel with their letter.
            if (CharUnicodeInfo.GetUnicodeCategory(text[i]) == UnicodeCategory.NonSpacingMark && i > 0) side = dirs[i - 1];
            dirs[i] = side;
        }

        var runs = new List<List<int>>();
        for (var i = 0; i < text.Count;)
        {
            var j = i;
            var run = new List<int>();
            while (j < text.Count && dirs[j] == dirs[i]) run.Add(text[j++]);
            runs.Add(dirs[i] == Direction.Right ? ReverseClusters(run) : run);
            i = j;
        }
        if (baseDir == Direction.Right) runs.Reverse();
        var sb = new StringBuilder(text.Count);
        foreach (var run in runs)
            foreach (var c in run) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>The run backwards, each letter still followed by its marks (drawn over the letter before them).</summary>
    private static List<int> ReverseClusters(List<int> run)
    {
        var clusters = new List<List<int>>();
        foreach (var c in run)
        {
            if (clusters.Count > 0 && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) clusters[^1].Add(c);
            else clusters.Add([Mirror(c)]);
        }
        clusters.Reverse();
        return clusters.SelectMany(c => c).ToList();
    }

    private static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}
