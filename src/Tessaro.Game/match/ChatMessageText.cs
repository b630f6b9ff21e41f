using System.Globalization;

namespace Tessaro.Game.Match;

/// <summary>Reading the chat payloads: a phrase may itself hold ";", so the sender is after the last one.</summary>
public static class ChatMessageText
{
    public static bool TrySplitAtLast(string content, out string message, out string sender)
    {
        var cut = content.LastIndexOf(';');
        if (cut < 0)
        {
            message = sender = "";
            return false;
        }
        message = content[..cut];
        sender = content[(cut + 1)..];
        return true;
    }

    /// <summary>An emoji payload: its number (limited to the last emoji) and the sender.</summary>
    public static bool TryParseEmoji(string content, int emojiCount, out int number, out string sender)
    {
        number = 0;
        sender = "";
        var cut = content.IndexOf(';');
        if (cut < 0) return false;
        if (!int.TryParse(content[..cut], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)) return false;
        sender = content[(cut + 1)..];
        if (emojiCount > 0) number = Math.Clamp(number, 0, emojiCount - 1);
        else number = Math.Max(0, number);
        return true;
    }

    /// <summary>The clock text of a typed message row, e.g. "8:05pm".</summary>
    public static string ClockText(DateTime local)
        => local.ToString("h:mm", CultureInfo.InvariantCulture) + (local.Hour < 12 ? "am" : "pm");
}
