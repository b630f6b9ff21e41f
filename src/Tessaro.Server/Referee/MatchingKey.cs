using Tessaro.Rules;

namespace Tessaro.Server.Referee;

/// <summary>A random room's matching key "m": mode name, seat type name and stake run together ("ClassicTwoPlayer500").</summary>
public static class MatchingKey
{
    /// <summary>Whether the key names rules and seats, so that the room's match is refereed.</summary>
    public static bool Names(string? key) => key is not null && TryRead(key, out _, out _);

    public static bool TryRead(string key, out RuleVariant variant, out int seats)
    {
        variant = RuleVariant.Classic;
        seats = 0;
        foreach (var v in Enum.GetValues<RuleVariant>())
        {
            var name = v.ToString();
            if (!key.StartsWith(name, StringComparison.Ordinal)) continue;
            var rest = key[name.Length..];
            seats = rest.StartsWith("TwoPlayer", StringComparison.Ordinal) ? 2 : rest.StartsWith("FourPlayer", StringComparison.Ordinal) ? 4 : 0;
            variant = v;
            return seats > 0;
        }
        return false;
    }
}
