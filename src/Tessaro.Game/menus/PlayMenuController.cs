using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.Game.Menus;

/// <summary>
/// The menu's ways into a match: quick game, the table screen for two or four players or a private
/// room, joining by code, and play against the computer. The menu's buttons call these.
/// </summary>
public sealed class PlayMenuController : GameBehaviour
{
    public GameConfigrationController? GameConfiguration;
    public ControlAvatars? Lobby;
    public EnterPrivateCodeDialogController? CodeDialog;
    public ScreenObject? NotEnoughCoinsDialog;

    /// <summary>Raised when a screen of play opens over the menu, and when it is left again.</summary>
    public event Action<bool>? Covering;

    protected override void Awake()
    {
        // The matchmaking object lives for the whole run; the lobby reaches it from the first frame.
        Matchmaker.Of(Engine).NotEnoughCoins += OnNotEnoughCoins;
    }

    protected override void OnDestroy()
    {
        if (Engine.Services.TryGet<Matchmaker>() is { } m) m.NotEnoughCoins -= OnNotEnoughCoins;
    }

    private void OnNotEnoughCoins()
    {
        Lobby?.matchPlayersCanvas?.SetActive(false);
        NotEnoughCoinsDialog?.SetActive(true);
    }

    /// <summary>0: two players, 1: four players, 2: private room; any other index keeps the seat type.</summary>
    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager;
        gm.type = index switch
        {
            0 => MyGameType.TwoPlayer,
            1 => MyGameType.FourPlayer,
            2 => MyGameType.Private,
            _ => gm.type,
        };
        gm.offlineMode = false;
        OpenConfiguration();
    }

    /// <summary>Play against the computer: the same table screen, played on this device.</summary>
    public void playOffline()
    {
        var gm = GameManager;
        gm.offlineMode = true;
        gm.roomOwner = true;
        if (gm.type == MyGameType.Private) gm.type = MyGameType.TwoPlayer;
        OpenConfiguration();
    }

    /// <summary>
    /// A random match at the last chosen mode, seats and stake. A stake that was never chosen is the
    /// lowest, and the coins are checked like every other start.
    /// </summary>
    public void startQuickGame()
    {
        var gm = GameManager;
        if (gm.gameSceneStarted || Matchmaker.Of(Engine).RequestPending) return;
        gm.offlineMode = false;
        if (gm.type == MyGameType.Private) gm.type = MyGameType.TwoPlayer;
        if (!StaticStrings.bidValues.Contains(gm.payoutCoins)) gm.payoutCoins = StaticStrings.bidValues[0];
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            NotEnoughCoinsDialog?.SetActive(true);
            return;
        }
        if (!Matchmaker.Of(Engine).HasRoomService)
        {
            Lobby?.reset();
            Lobby?.ShowJoinFailed("Not connected to the game server");
            return;
        }
        Lobby?.reset();
        Matchmaker.Of(Engine).JoinRoomAndStartGame();
        Covering?.Invoke(true);
    }

    public void ShowCodeDialog()
    {
        GameManager.type = MyGameType.Private;
        CodeDialog?.Object.SetActive(true);
    }

    /// <summary>Back from the table screen to the menu.</summary>
    public void backToMenuFromTableSelect()
    {
        GameManager.offlineMode = false;
        GameConfiguration?.Object.SetActive(false);
        Covering?.Invoke(false);
    }

    private void OpenConfiguration()
    {
        var screen = GameConfiguration?.Object;
        if (screen is null) return;
        // Shown afresh: the stake and mode start over every time.
        screen.SetActive(false);
        screen.SetActive(true);
        Covering?.Invoke(true);
    }
}
