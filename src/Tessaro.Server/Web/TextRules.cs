namespace Tessaro.Server.Web;

/// <summary>What a stored text may contain: no NUL or other control characters (except tab and line breaks where allowed), no lone surrogates.</summary>
public static class TextRules
{
    public static bool IsClean(string s, bool allowLineBreaks)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) return false;
            if (c == '\n' || c == '\r' || c == '\t')
            {
                if (!allowLineBreaks) return false;
                continue;
            }
            if (char.IsControl(c)) return false;
        }
        return true;
    }

    /// <summary>True when something would show: a text of only spaces and invisible format characters (zero-width, direction marks) would not.</summary>
    public static bool HasVisible(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsWhiteSpace(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format) return true;
        }
        return false;
    }

    /// <summary>Keys of user data: letters, digits and _ - . only.</summary>
    public static bool IsKey(string s)
    {
        if (s.Length is 0 or > Protocol.Accounts.AccountLimits.MaxKeyLength) return false;
        foreach (var c in s)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    /// <summary>Identifiers sent back to us (player ids, identity ids).</summary>
    public static bool IsId(string? s) => s is { Length: > 0 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
