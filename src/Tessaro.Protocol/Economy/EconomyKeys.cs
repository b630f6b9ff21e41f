namespace Tessaro.Protocol.Economy;

/// <summary>
/// The user-data keys only the server changes. Their owner may write each one once, while it is
/// absent, and only with the value a new account starts with.
/// </summary>
public static class EconomyKeys
{
    public const string Coins = "Coins";
    public const string Chats = "Chats";
    public const string Emoji = "Emoji";
    public const string TotalEarnings = "TotalEarnings";
    public const string GamesPlayed = "GamesPlayed";
    public const string TwoPlayerWins = "TwoPlayerWins";
    public const string FourPlayerWins = "FourPlayerWins";
    public const string LastFreeSpin = "FortuneWheelLastFreeTime";

    public const int StartCoinsGuest = 25000;
    public const int StartCoinsSocial = 20000;

    public static readonly IReadOnlyList<string> All = [Coins, Chats, Emoji, TotalEarnings, GamesPlayed, TwoPlayerWins, FourPlayerWins, LastFreeSpin];

    // the list above, as a pattern: every user-data write asks, and a search of the list made an enumerator each time
    public static bool IsKept(string key) => key is Coins or Chats or Emoji or TotalEarnings or GamesPlayed or TwoPlayerWins or FourPlayerWins or LastFreeSpin;

    /// <summary>The starting value of a kept key; null for the free-spin time, whose start the server's clock sets.</summary>
    public static string? StartValue(string key, bool social) => key switch
    {
        Coins => (social ? StartCoinsSocial : StartCoinsGuest).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Chats or Emoji => "",
        TotalEarnings or GamesPlayed or TwoPlayerWins or FourPlayerWins => "0",
        _ => null,
    };
}
