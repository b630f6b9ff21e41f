using System.Globalization;

namespace Tessaro.Game.Match;

/// <summary>The clock of the typed-message rows.</summary>
public static class ChatClock
{
    /// <summary>The clock text of a typed message row, e.g. "8:05pm".</summary>
    public static string ClockText(DateTime local)
        => local.ToString("h:mm", CultureInfo.InvariantCulture) + (local.Hour < 12 ? "am" : "pm");
}
