namespace Tessaro.Protocol.Economy;

/// <summary>What the shop sells and for how many coins; the pack index is the number kept in the owned-items list.</summary>
public static class ShopCatalog
{
    public const string ChatKind = "chat";
    public const string EmojiKind = "emoji";

    public static readonly IReadOnlyList<int> ChatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    public static readonly IReadOnlyList<int> EmojiPrices = [1000, 5000, 10000, 50000, 100000];

    /// <summary>The price of a pack, or null when there is no such pack.</summary>
    public static int? PriceOf(string? kind, int pack)
    {
        var prices = kind switch { ChatKind => ChatPrices, EmojiKind => EmojiPrices, _ => null };
        return prices is not null && pack >= 0 && pack < prices.Count ? prices[pack] : null;
    }

    /// <summary>The owned-items list entry of a pack: ;'N'.</summary>
    public static string Entry(int pack) => ";'" + pack.ToString(System.Globalization.CultureInfo.InvariantCulture) + "'";

    public static bool Owns(string? list, int pack) =>
        list is not null && list.Contains("'" + pack.ToString(System.Globalization.CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);
}
