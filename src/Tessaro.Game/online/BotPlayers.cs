using System.Globalization;
using System.Text;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Online;

/// <summary>Bot seats: ids, names, avatars and the shared text of pre-drawn throws and pauses.</summary>
public static class BotPlayers
{
    public const string BotIdPrefix = "_BOT";
    public const int MovesCount = 100;

    public static string BotId(int slot) => BotIdPrefix + slot.ToString(CultureInfo.InvariantCulture);

    public static bool IsBot(string? id) => id is not null && id.Contains(BotIdPrefix, StringComparison.Ordinal);

    /// <summary>"Guest" and a six-digit number.</summary>
    public static string BotName(Random random) => "Guest" + random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);

    /// <summary>Any avatar of the set but its last one (reserved for the social picture).</summary>
    public static Sprite? BotAvatar(Random random, IReadOnlyList<Sprite> avatars) =>
        avatars.Count == 0 ? null : avatars[random.Next(0, Math.Max(1, avatars.Count - 1))];

    /// <summary>As <see cref="BotAvatar(Random, IReadOnlyList{Sprite})"/>, but none of <paramref name="taken"/> while others are left.</summary>
    public static Sprite? BotAvatar(Random random, IReadOnlyList<Sprite> avatars, IReadOnlyCollection<Sprite?> taken)
    {
        var free = avatars.Take(Math.Max(1, avatars.Count - 1)).Where(a => !taken.Contains(a)).ToList();
        return free.Count == 0 ? BotAvatar(random, avatars) : free[random.Next(free.Count)];
    }

    /// <summary>100 dice values, ";", then 100 pauses between max(turn/10, 1.5) and turn/8 seconds.</summary>
    public static string generateBotMoves(Random random, float playerTime = 20f)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < MovesCount; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(random.Next(1, 7).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        var a = Math.Max(playerTime / 10f, 1.5f);
        var b = playerTime * 0.125f;
        for (var i = 0; i < MovesCount; i++)
        {
            if (i > 0) sb.Append(',');
            var pause = a + (float)random.NextDouble() * (b - a);
            sb.Append(pause.ToString("G7", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Fills the bot lists from a moves text. A malformed text leaves the lists as they were and
    /// answers false.
    /// </summary>
    public static bool extractBotMoves(GameManager gm, string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(';');
        if (parts.Length < 2) return false;
        var values = new List<int>();
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
            values.Add(v);
        }
        var delays = new List<float>();
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0) return false;
            delays.Add(d);
        }
        if (values.Count == 0 || delays.Count == 0) return false;
        gm.botDiceValues = values;
        gm.botDelays = delays;
        return true;
    }
}
