namespace Tessaro.Engine.Raylib;

/// <summary>Breaks a label's text into lines and picks its font size; independent of the font back end.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/>: explicit line breaks always, and with <paramref name="wrap"/> breaks
    /// at spaces so that each line fits <paramref name="maxWidth"/> (a word longer than a line is split by characters).
    /// </summary>
    public static List<string> Lines(string text, float fontSize, float maxWidth, bool wrap, Func<string, float, float> measureWidth)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measureWidth(raw, fontSize) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var current = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measureWidth(candidate, fontSize) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A single word wider than the line: cut it where it overflows.
                while (current.Length > 1 && measureWidth(current, fontSize) > maxWidth)
                {
                    var cut = current.Length - 1;
                    while (cut > 1 && measureWidth(current[..cut], fontSize) > maxWidth) cut--;
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    public const string Ellipsis = "…";

    /// <summary>
    /// At most <paramref name="maxLines"/> lines, each within the width: where text is left over (or a line is
    /// too wide) the last line kept is cut after a whole word, when it has one, and ends with "…".
    /// </summary>
    public static List<string> Ellipsize(IReadOnlyList<string> lines, int maxLines, float fontSize, float maxWidth, Func<string, float, float> measureWidth)
    {
        maxLines = Math.Max(1, maxLines);
        var kept = lines.Take(maxLines).ToList();
        var cut = lines.Count > maxLines;
        for (var i = 0; i < kept.Count; i++)
        {
            if (measureWidth(kept[i], fontSize) <= maxWidth && !(cut && i == kept.Count - 1)) continue;
            kept[i] = Shorten(kept[i], fontSize, maxWidth, measureWidth, whole: !(cut && i == kept.Count - 1));
        }
        return kept;
    }

    private static string Shorten(string line, float fontSize, float maxWidth, Func<string, float, float> measureWidth, bool whole)
    {
        // A line that fits but is followed by more text only needs the mark, if there is room for it.
        var text = line.TrimEnd();
        if (!whole && measureWidth(text + Ellipsis, fontSize) <= maxWidth) return text + Ellipsis;
        while (text.Length > 0 && measureWidth(text + Ellipsis, fontSize) > maxWidth)
        {
            var space = text.LastIndexOf(' ');
            // Back to the last whole word; a single long word is cut where it must be.
            text = space > 0 ? text[..space].TrimEnd() : text[..^1];
        }
        return text + Ellipsis;
    }

    /// <summary>The font size that makes the widest line fit the width, down to half the asked size.</summary>
    public static float ShrinkToFit(IReadOnlyList<string> lines, float fontSize, float maxWidth, Func<string, float, float> measureWidth)
    {
        if (maxWidth <= 0) return fontSize;
        var widest = 0f;
        foreach (var l in lines) widest = Math.Max(widest, measureWidth(l, fontSize));
        if (widest <= maxWidth) return fontSize;
        // Width grows linearly with the size.
        return Math.Max(fontSize / 2, fontSize * maxWidth / widest);
    }
}
