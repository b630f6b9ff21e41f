using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Rules;

namespace Tessaro.Game.Online;

/// <summary>Bot seats: ids, names, avatars and the shared text of pre-drawn throws and pauses.</summary>
public static class BotPlayers
{
    public const string BotIdPrefix = SeatIds.BotMarker;
    public const int MovesCount = BotScript.MovesCount;

    public static string BotId(int slot) => BotIdPrefix + slot.ToString(CultureInfo.InvariantCulture);

    public static bool IsBot(string? id) => SeatIds.IsBot(id);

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
    public static string generateBotMoves(Random random, float playerTime = 20f) => BotScript.Generate(random, playerTime);

    /// <summary>
    /// Fills the bot lists from a moves text. A malformed text leaves the lists as they were and
    /// answers false.
    /// </summary>
    public static bool extractBotMoves(GameManager gm, string? text)
    {
        if (!BotScript.TryParse(text, out var values, out var delays)) return false;
        gm.botDiceValues = values;
        gm.botDelays = delays;
        return true;
    }
}
