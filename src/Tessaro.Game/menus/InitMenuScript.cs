using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>
/// The main menu's controller: fills the profile header, renames, switches account, gives the rewarded coins
/// (a short countdown stands in for the ad on the desktop) and opens the store page to rate the game.
/// </summary>
public sealed class InitMenuScript : GameBehaviour
{
    public const string GamesPlayedPrefKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    /// <summary>Seconds the desktop stand-in for a rewarded video counts down.</summary>
    public const int RewardCountdownSeconds = 5;

    private int _rewardLeft;

    public Label? playerName { get; set; }
    public Picture? playerAvatar { get; set; }
    public Label? coinsText { get; set; }
    public Label? videoRewardText { get; set; }
    public Label? toastText { get; set; }
    public ScreenObject? toast { get; set; }
    public ScreenObject? changeDialog { get; set; }
    public InputField? inputNewName { get; set; }
    public Label? tooShortText { get; set; }
    public Button? saveNameButton { get; set; }
    public ScreenObject? rewardDialog { get; set; }
    public Label? rewardDialogText { get; set; }
    public Button? freeCoinsButton { get; set; }
    public ScreenObject? rateWindow { get; set; }

    /// <summary>The screens of play: table screen, lobby, room code, not-enough-coins dialog.</summary>
    public PlayMenuController? play { get; set; }

    private OnlineManager? Online => Engine.Services.TryGet<OnlineManager>();

    // ----- the menu's screens: each built on the menu canvas when opened, gone when closed -----

    public void ShowWheel() => Open(FortuneWheelScreen.Name, () => FortuneWheelScreen.Build(Object, RefreshHeader));

    public void ShowShop() => Open(ShopScreen.Name, () => ShopScreen.Build(Object, RefreshHeader));

    public void ShowSettings() => Open(SettingsScreen.Name, () => SettingsScreen.Build(Object));

    /// <summary>The player-info window of the local player, with its way into the profile editor.</summary>
    public void ShowProfile()
    {
        var info = Object.Find(PlayerInfoPanel.Name)?.GetComponent<Match.PlayerInfoController>()
                   ?? PlayerInfoPanel.Build(Object, editProfile: ShowEditProfile);
        info.ShowPlayerInfo(0);
    }

    public void ShowEditProfile()
    {
        Object.Find(PlayerInfoPanel.Name)?.SetActive(false);
        Open(ProfileScreen.Name, () => ProfileScreen.Build(Object, playerName, playerAvatar, RefreshHeader));
    }

    private void Open(string name, Action build)
    {
        if (Object.Find(name) is { } open)
        {
            open.SetActive(true);
            open.BringToFront();
            return;
        }
        build();
        Object.Find(name)?.BringToFront();
        toast?.BringToFront();
    }

    protected override void Start()
    {
        Engine.Sound.MasterVolume = Engine.Preferences.GetInt(StaticStrings.SoundsKey, 0) != 0 ? 0f : 1f;
        if (videoRewardText is not null) videoRewardText.Text = "+" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture);
        RefreshHeader();
        // Arriving from the sign-in screen's play against the computer: the table screen opens at once.
        if (GameManager.offlineMode && !GameManager.gameSceneStarted) playOffline();
        var g = Engine.Preferences.GetInt(GamesPlayedPrefKey, 1);
        if ((g & 7) == 0 && Engine.Preferences.GetInt(GameRatedKey, 0) == 0)
        {
            rateWindow?.SetActive(true);
            Engine.Preferences.SetInt(GamesPlayedPrefKey, g + 1);
        }
        // the coin label follows writes made elsewhere (rewards, matches)
        InvokeRepeating(nameof(RefreshHeader), 0.2f, 0.2f, RefreshHeader);
    }

    public void RefreshHeader()
    {
        var gm = GameManager;
        if (playerName is not null) playerName.Text = gm.nameMy;
        if (playerAvatar is not null && StoredAvatar() is { } avatar) playerAvatar.Sprite = avatar;
        // the header's CoinCounter follows the balance; a label without one is set directly
        if (coinsText is not null && coinsText.Object.Parent?.GetComponent<CoinCounter>() is null)
            coinsText.Text = UpdateCoinsFrameValue.Format(gm.myPlayerData.GetCoins());
    }

    /// <summary>
    /// The picture for the stored "AvatarIndex", read each time so a later social download or edit shows:
    /// "sn" is the social picture once downloaded, anything unparsable or out of range the first avatar.
    /// </summary>
    private Sprite? StoredAvatar()
    {
        var gm = GameManager;
        var index = gm.myPlayerData.data is not null ? gm.myPlayerData.GetAvatarIndex() : "0";
        if (index == "sn" && gm.socialAvatar is { } social) return social;
        var pictures = StaticGameVariablesController.Find(Engine);
        if (pictures is null) return gm.avatarMy;
        var i = int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return pictures.Avatar(i) ?? gm.avatarMy;
    }

    // ----- play -----

    public void startQuickGame() => play?.startQuickGame();

    public void ShowGameConfiguration(int index) => play?.ShowGameConfiguration(index);

    /// <summary>Against the computer, through the same table screen.</summary>
    public void playOffline() => play?.playOffline();

    public void ComingSoon(string what) => Toast(what + ": coming soon");

    public void Toast(string text)
    {
        if (toastText is null) return;
        toastText.Text = text;
        toast?.SetActive(true);
        CancelInvoke("toast");
        Invoke("toast", 2.5f, () => toast?.SetActive(false));
    }

    // ----- name -----

    public void showChangeDialog()
    {
        if (changeDialog is null) return;
        changeDialog.SetActive(true);
        if (tooShortText is not null) tooShortText.Text = "";
        inputNewName?.SetTextWithoutNotify(GameManager.nameMy);
        inputNewName?.Focus();
    }

    public void hideChangeDialog() => changeDialog?.SetActive(false);

    public void changeUserName()
    {
        if (saveNameButton is { Interactable: false } || inputNewName is null || Online is not { } online) return;
        if (saveNameButton is not null) saveNameButton.Interactable = false;
        if (tooShortText is not null) tooShortText.Text = "Saving…";
        online.ChangePlayerName(inputNewName.Text, why =>
        {
            if (saveNameButton is not null) saveNameButton.Interactable = true;
            if (why is not null)
            {
                if (tooShortText is not null) tooShortText.Text = why;
                return;
            }
            hideChangeDialog();
            RefreshHeader();
        });
    }

    // ----- account -----

    public void switchUser()
    {
        Engine.Device.KeepScreenAwake(false);
        // the next account has its own wheel and its own reminder
        Engine.Services.TryGet<Platform.INotificationService>()?.ClearAll();
        Online?.switchUser();
    }

    // ----- rewards and rating -----

    /// <summary>The desktop's stand-in for a rewarded video: a short countdown, then the coins.</summary>
    public void ShowRewardedAd()
    {
        if (_rewardLeft > 0 || rewardDialog is null) return;
        if (freeCoinsButton is not null) freeCoinsButton.Interactable = false;
        _rewardLeft = RewardCountdownSeconds;
        rewardDialog.SetActive(true);
        ShowRewardCountdown();
        InvokeRepeating("reward", 1f, 1f, () =>
        {
            _rewardLeft--;
            if (_rewardLeft > 0)
            {
                ShowRewardCountdown();
                return;
            }
            CancelInvoke("reward");
            rewardDialog.SetActive(false);
            if (freeCoinsButton is not null) freeCoinsButton.Interactable = true;
            rewardedVideoAdshown();
        });
    }

    private void ShowRewardCountdown()
    {
        if (rewardDialogText is not null)
            rewardDialogText.Text = "1 Video = " + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture) + " Coins\nYour coins arrive in " + _rewardLeft.ToString(CultureInfo.InvariantCulture) + " s";
    }

    public void rewardedVideoAdshown()
    {
        Economy?.Reward(RewardKinds.Video, r =>
        {
            GameManager.myPlayerData.Mirror(r.Values);
            RefreshHeader();
        }, e => Toast(e.Message));
    }

    /// <summary>Opens the store page; the rate prompt does not come back.</summary>
    public void QuitApp()
    {
        Engine.Preferences.SetInt(GameRatedKey, 1);
        Engine.Preferences.Save();
        rateWindow?.SetActive(false);
        var link = (Engine.Services.TryGet<GameSettings>() ?? new GameSettings()).StoreLink;
        if (!Engine.Device.OpenUrl(link)) Toast("The store page could not be opened");
    }
}
