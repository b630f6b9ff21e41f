using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>The player info panel opened from another seat's avatar: picture, name and statistics.</summary>
public sealed class PlayerInfoController : Component
{
    public Picture? Avatar;
    public Label? NameText;
    public Label? StatsText;

    public void ShowPlayerInfo(Sprite? avatar, string name, MyPlayerData? data)
    {
        if (Avatar is not null) Avatar.Sprite = avatar;
        if (NameText is not null) NameText.Text = name;
        if (StatsText is not null) StatsText.Text = data is null ? "" : Describe(data);
        Object.SetActive(true);
        Object.BringToFront();
    }

    public void Hide() => Object.SetActive(false);

    private static string Describe(MyPlayerData data)
    {
        // Another player's record may lack a key; show what there is.
        string Read(Func<int> get)
        {
            try { return get().ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' '); }
            catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidOperationException or NullReferenceException) { return "-"; }
        }
        return "Games played: " + Read(data.GetPlayedGamesCount)
            + "\nTwo-player wins: " + Read(data.GetTwoPlayerWins)
            + "\nFour-player wins: " + Read(data.GetFourPlayerWins)
            + "\nTotal earnings: " + Read(data.GetTotalEarnings);
    }
}
