using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Scenes;

/// <summary>The plain start screen: seats, mode and an optional stake, then a match against the computer.</summary>
public sealed class OfflineStartController : GameBehaviour
{
    public int Seats = 4;
    public MyGameMode Mode = MyGameMode.Classic;
    /// <summary>-1: no stake, else an index into the table stakes.</summary>
    public int StakeIndex = -1;

    public Label? StakeLabel;
    public Label? CoinsLabel;
    public Label? ErrorLabel;
    public Shape?[] SeatButtons = [];
    public Shape?[] ModeButtons = [];

    public int Stake => StakeIndex < 0 ? 0 : StaticStrings.bidValues[StakeIndex];

    // The last table chosen, kept between matches and launches.
    public const string LastSeatsKey = "LastTableSeats";
    public const string LastModeKey = "LastTableMode";
    public const string LastStakeKey = "LastTableStake";

    protected override void Start()
    {
        // No menu runs before this screen, so the sound option is applied here.
        Engine.Sound.MasterVolume = OptionOn(StaticStrings.SoundsKey) ? 1f : 0f;
        var prefs = Engine.Preferences;
        if (prefs.GetInt(LastSeatsKey, Seats) is var seats and (2 or 4)) Seats = seats;
        if (prefs.GetInt(LastModeKey, (int)Mode) is var mode && Enum.IsDefined((MyGameMode)mode)) Mode = (MyGameMode)mode;
        // A stored stake that is no longer offered means no stake.
        var stake = prefs.GetInt(LastStakeKey, 0);
        StakeIndex = stake > 0 ? StaticStrings.bidValues.ToList().IndexOf(stake) : -1;
        Refresh();
    }

    public void SetSeats(int seats)
    {
        if (seats is 2 or 4) Seats = seats;
        Refresh();
    }

    public void SetMode(MyGameMode mode)
    {
        Mode = mode;
        Refresh();
    }

    /// <summary>Steps through "no stake" and the table stakes.</summary>
    public void StepStake(int direction)
    {
        var count = StaticStrings.bidValues.Count;
        StakeIndex = Math.Clamp(StakeIndex + Math.Sign(direction), -1, count - 1);
        Refresh();
    }

    public void Play()
    {
        var gm = GameManager;
        if (gm.gameSceneStarted) return;
        var avatars = StaticGameVariablesController.Find(Engine)?.avatars ?? [];
        if (!OfflineMatch.Prepare(gm, Engine.Random, avatars, Seats, Mode, Stake, out var error))
        {
            if (ErrorLabel is not null) ErrorLabel.Text = error;
            return;
        }
        gm.gameSceneStarted = true;
        Engine.Preferences.SetInt(LastSeatsKey, Seats);
        Engine.Preferences.SetInt(LastModeKey, (int)Mode);
        Engine.Preferences.SetInt(LastStakeKey, Stake);
        Engine.Scenes.Load(GameSceneBuilder.SceneName);
    }

    /// <summary>To the menu when signed in, else to the sign-in screen.</summary>
    public void Back()
    {
        GameManager.offlineMode = false;
        var online = Engine.Services.TryGet<Online.OnlineManager>();
        var target = online?.Ready == true ? Online.OnlineManager.MenuScene : Online.OnlineManager.LoginScene;
        if (Engine.Scenes.IsRegistered(target)) Engine.Scenes.Load(target);
    }

    private void Refresh()
    {
        for (var i = 0; i < SeatButtons.Length; i++) Paint(SeatButtons[i], (i == 0 ? 2 : 4) == Seats);
        for (var i = 0; i < ModeButtons.Length; i++) Paint(ModeButtons[i], i == (int)Mode);
        if (StakeLabel is not null) StakeLabel.Text = StakeIndex < 0 ? "No stake" : StaticStrings.bidValuesStrings[StakeIndex];
        var coins = Engine.Services.TryGet<GameManager>()?.myPlayerData.GetCoins() ?? 0;
        if (CoinsLabel is not null) CoinsLabel.Text = FormatCoins(coins);
        if (ErrorLabel is not null) ErrorLabel.Text = "";
    }

    private static void Paint(Shape? button, bool chosen)
    {
        if (button is null) return;
        var color = chosen ? SceneUi.Gold : SceneUi.Violet;
        button.Color = color;
        button.GradientBottom = color.Shade(-0.18f);
        button.OutlineColor = chosen ? Color.White : color.Shade(-0.35f);
    }

    /// <summary>Coins with blanks between thousands, e.g. "25 000".</summary>
    public static string FormatCoins(int coins) => coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
