using System.Globalization;

namespace Tessaro.Game.Core;

/// <summary>Coin amounts as the game shows them: blanks between thousands (25 000).</summary>
public static class CoinsText
{
    public static string Format(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>The coin frame's form: "0" for nothing, else at least two digits with a blank every three: 07, 999, 25 000.</summary>
    public static string Frame(int coins) =>
        coins == 0 ? "0" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
