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
