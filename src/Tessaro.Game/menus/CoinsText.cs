using System.Globalization;

namespace Tessaro.Game.Menus;

/// <summary>Coin amounts as the game shows them: blanks between thousands (25 000).</summary>
public static class CoinsText
{
    public static string Format(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
