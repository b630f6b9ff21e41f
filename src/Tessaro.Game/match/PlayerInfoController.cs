using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>
/// The statistics window of the local player (seat 0 of the menu) or of a player at the table: coins, games
/// played and won, win rate, wins by table size, total earnings and a bar towards the next earnings mark.
/// </summary>
public sealed class PlayerInfoController : GameBehaviour
{
    /// <summary>The earnings marks the bar runs between.</summary>
    public static readonly IReadOnlyList<long> EarningsMarks =
        [10_000, 50_000, 100_000, 500_000, 1_000_000, 5_000_000, 10_000_000, 50_000_000, 100_000_000, 500_000_000, 1_000_000_000, int.MaxValue];

    public ScreenObject? window { get; set; }
    public Picture? avatar { get; set; }
    public Label? playername { get; set; }
    public Label? TotalEarningsValue { get; set; }
    public Label? CurrentMoneyValue { get; set; }
    public Label? GamesWonValue { get; set; }
    public Label? WinRateValue { get; set; }
    public Label? TwoPlayerWinsValue { get; set; }
    public Label? FourPlayerWinsValue { get; set; }
    public Label? FourPlayerWinsText { get; set; }
    public Label? GamesPlayedValue { get; set; }
    public Label? NextMarkText { get; set; }
    public Slider? mainSlider { get; set; }
    public Sprite? defaultAvatar { get; set; }
    public ScreenObject? addFriendButton { get; set; }
    public ScreenObject? editProfileButton { get; set; }
    public int index { get; private set; }
    public bool showwindow { get; set; } = true;

    /// <summary>The seat (or 0, the local player) the window shows.</summary>
    public void ShowPlayerInfo(int seat)
    {
        index = seat;
        var gm = GameManager;
        if (seat == 0 || gm.playerObjects is null || seat >= gm.playerObjects.Count)
        {
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(true);
            Open();
            FillData(gm.avatarMy, gm.nameMy, gm.myPlayerData);
            return;
        }
        var p = gm.playerObjects[seat];
        addFriendButton?.SetActive(true);
        editProfileButton?.SetActive(false);
        Open();
        FillData(p.avatar, p.name, p.data);
    }

    /// <summary>Another player: no editing, a friend request instead.</summary>
    public void ShowPlayerInfo(Sprite? avatarSprite, string name, MyPlayerData? data)
    {
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(true);
        Open();
        FillData(avatarSprite, name, data);
    }

    private void Open()
    {
        if (!showwindow) return;
        var o = window ?? Object;
        o.SetActive(true);
        o.BringToFront();
    }

    public void Hide() => (window ?? Object).SetActive(false);

    public void FillData(Sprite? avatarSprite, string name, MyPlayerData? data)
    {
        if (avatar is not null) avatar.Sprite = avatarSprite ?? defaultAvatar;
        if (playername is not null) playername.Text = name;
        // a record not read yet (or without some keys) shows what there is
        var played = data?.data is null ? 0 : Math.Max(0, data.GetPlayedGamesCount());
        var two = data?.data is null ? 0 : data.GetTwoPlayerWins();
        var four = data?.data is null ? 0 : data.GetFourPlayerWins();
        var earnings = data?.data is null ? 0 : data.GetTotalEarnings();
        var won = two + four;
        Set(GamesPlayedValue, Number(played));
        Set(CurrentMoneyValue, Number(data?.GetCoins() ?? 0));
        Set(TwoPlayerWinsValue, Number(two));
        Set(FourPlayerWinsValue, Number(four));
        Set(GamesWonValue, Number(won));
        Set(TotalEarningsValue, Number(earnings));
        Set(WinRateValue, WinRate(won, played));
        FourPlayerWinsValue?.Object.SetActive(StaticStrings.isFourPlayerModeEnabled);
        FourPlayerWinsText?.Object.SetActive(StaticStrings.isFourPlayerModeEnabled);
        DrawEarningsBar(earnings);
    }

    /// <summary>Won of played as a whole percentage (halves to the even neighbour); "0%" without games or wins.</summary>
    public static string WinRate(int won, int played) =>
        won <= 0 || played <= 0 ? "0%" : Math.Round(won * 100.0 / played, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The marks below and above the earnings.</summary>
    public static (long Low, long High) MarksAround(long earnings)
    {
        var low = 0L;
        foreach (var mark in EarningsMarks)
        {
            if (earnings < mark) return (low, mark);
            low = mark;
        }
        return (low, low);
    }

    // Drawn once from the values: nothing is written, and the bar never gets an empty range.
    private void DrawEarningsBar(long earnings)
    {
        var (low, high) = MarksAround(Math.Max(0, earnings));
        if (mainSlider is not null)
        {
            mainSlider.MinValue = low;
            mainSlider.MaxValue = Math.Max(high, low + 1);
            mainSlider.SetWithoutNotify(Math.Clamp(earnings, low, high));
        }
        Set(NextMarkText, "Earnings towards the next mark: " + Number(high));
    }

    private static string Number(long n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
