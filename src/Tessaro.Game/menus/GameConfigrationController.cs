using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;

namespace Tessaro.Game.Menus;

/// <summary>
/// The table screen: mode, two or four seats, and a stake the coins allow; its start checks the
/// balance and then opens matchmaking, a private room, or (offline) the match against the computer.
/// </summary>
public sealed class GameConfigrationController : GameBehaviour
{
    public Label? TitleText;
    public Label? bidText;
    public Button? MinusButton, PlusButton;
    public Toggle?[] Toggles = [];
    public Toggle?[] SeatToggles = [];
    public ScreenObject? SeatsRow;
    public int currentBidIndex;
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public ScreenObject? privateRoomJoin;
    public Button? PlayButton;
    public Label? PlayLabel;

    /// <summary>The not-enough-coins dialog.</summary>
    public ScreenObject? dialog;

    /// <summary>The lobby screen opened for online starts.</summary>
    public ControlAvatars? Lobby;

    /// <summary>Raised when the screen hands over to the lobby or the match (the menu hides it).</summary>
    public event Action? Started;

    /// <summary>The back button's action (Escape does the same).</summary>
    public Action? Back;

    // The last table played against the computer, kept between matches and launches.
    public const string LastSeatsKey = "LastTableSeats";
    public const string LastModeKey = "LastTableMode";
    public const string LastStakeKey = "LastTableStake";

    private Matchmaker Matchmaking => Matchmaker.Of(Engine);

    private int Coins => GameManager.myPlayerData.GetCoins();

    protected override void OnEnable()
    {
        var gm = GameManager;
        for (var i = 0; i < Toggles.Length; i++)
        {
            if (Toggles[i] is not { } t) continue;
            var mode = i < modes.Length ? modes[i] : MyGameMode.Classic;
            t.RemoveAllListeners();
            t.AddListener(on => ChangeGameMode(on, mode));
        }
        for (var i = 0; i < SeatToggles.Length; i++)
        {
            if (SeatToggles[i] is not { } t) continue;
            var type = i == 0 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            t.RemoveAllListeners();
            t.AddListener(on => { if (on) gm.type = type; });
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles.Length > 0) Toggles[0]?.SetWithoutNotify(true);
        for (var i = 1; i < Toggles.Length; i++) Toggles[i]?.SetWithoutNotify(false);
        gm.mode = MyGameMode.Classic;
        var isPrivate = gm.type == MyGameType.Private;
        SeatsRow?.SetActive(!isPrivate);
        if (!isPrivate)
        {
            SeatToggles.ElementAtOrDefault(0)?.SetWithoutNotify(gm.type == MyGameType.TwoPlayer);
            SeatToggles.ElementAtOrDefault(1)?.SetWithoutNotify(gm.type == MyGameType.FourPlayer);
        }
        if (TitleText is not null)
            TitleText.Text = gm.offlineMode ? "Play vs Computer" : gm.type switch
            {
                MyGameType.TwoPlayer => "Two Players",
                MyGameType.FourPlayer => "Four Players",
                _ => "Private Room",
            };
        privateRoomJoin?.SetActive(isPrivate && !gm.offlineMode);
        if (gm.offlineMode) OfferLastTable();
        if (PlayLabel is not null) PlayLabel.Text = isPrivate ? "CREATE ROOM" : "PLAY";
        dialog?.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var t in Toggles) t?.RemoveAllListeners();
        foreach (var t in SeatToggles) t?.RemoveAllListeners();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
        for (var i = 0; i < Toggles.Length; i++) Toggles[i]?.SetWithoutNotify(i == 0);
    }

    protected override void Update()
    {
        UpdateBidButtons();
        // Escape goes back, unless a dialog over the screen takes it.
        if (Engine.Input.BackPressed && dialog is not { ActiveSelf: true } && Lobby is not { IsShown: true } && Back is { } back) back();
    }

    /// <summary>Against the computer the screen opens at the last table played, as far as the coins allow.</summary>
    private void OfferLastTable()
    {
        var gm = GameManager;
        var prefs = Engine.Preferences;
        if (!prefs.HasKey(LastSeatsKey)) return;
        if (prefs.GetInt(LastSeatsKey, 2) is var seats and (2 or 4))
        {
            gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            SeatToggles.ElementAtOrDefault(0)?.SetWithoutNotify(seats == 2);
            SeatToggles.ElementAtOrDefault(1)?.SetWithoutNotify(seats == 4);
        }
        var mode = (MyGameMode)prefs.GetInt(LastModeKey, 0);
        var modeIndex = Array.IndexOf(modes, mode);
        if (Enum.IsDefined(mode) && modeIndex >= 0)
        {
            for (var i = 0; i < Toggles.Length; i++) Toggles[i]?.SetWithoutNotify(i == modeIndex);
            gm.mode = mode;
        }
        var stake = StaticStrings.bidValues.ToList().IndexOf(prefs.GetInt(LastStakeKey, 0));
        while (stake > 0 && StaticStrings.bidValues[stake] > Coins) stake--;
        if (stake > 0)
        {
            currentBidIndex = stake;
            UpdateBid(true);
        }
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive) GameManager.mode = mode;
    }

    /// <summary>The next stake, when there is one and the coins cover it.</summary>
    public void IncreaseBid()
    {
        if (!CanIncrease()) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    private bool CanIncrease() =>
        currentBidIndex < StaticStrings.bidValues.Count - 1 && StaticStrings.bidValues[currentBidIndex + 1] <= Coins;

    public void UpdateBid(bool changeBidInGM)
    {
        currentBidIndex = Math.Clamp(currentBidIndex, 0, StaticStrings.bidValues.Count - 1);
        if (bidText is not null) bidText.Text = StaticStrings.bidValuesStrings[currentBidIndex];
        if (changeBidInGM) GameManager.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        UpdateBidButtons();
    }

    private void UpdateBidButtons()
    {
        if (MinusButton is not null) MinusButton.Interactable = currentBidIndex != 0;
        if (PlusButton is not null) PlusButton.Interactable = CanIncrease();
    }

    public void setCreatedProvateRoom() => GameManager.JoinedByID = false;

    public void HideThisScreen() => Object.SetActive(false);

    /// <summary>Shows the not-enough-coins dialog.</summary>
    public void ShowNotEnoughCoins() => dialog?.SetActive(true);

    /// <summary>
    /// Starts what the screen shows. The coins are checked on every start (the balance may have
    /// changed since the stake was chosen); a second tap while a start is under way does nothing.
    /// </summary>
    public void startGame()
    {
        var gm = GameManager;
        if (gm.gameSceneStarted || Matchmaking.RequestPending || Matchmaking.Starting) return;
        if (gm.payoutCoins < 0 || Coins < gm.payoutCoins)
        {
            ShowNotEnoughCoins();
            return;
        }
        if (gm.offlineMode)
        {
            StartOffline();
            return;
        }
        if (!Matchmaking.HasRoomService)
        {
            Lobby?.reset();
            Lobby?.ShowJoinFailed("Not connected to the game server");
            Started?.Invoke();
            return;
        }
        if (gm.type == MyGameType.Private)
        {
            gm.JoinedByID = false;
            Lobby?.reset();
            Matchmaking.CreatePrivateRoom();
        }
        else
        {
            Lobby?.reset();
            Lobby?.backButton?.SetActive(true);
            Matchmaking.JoinRoomAndStartGame();
        }
        Started?.Invoke();
    }

    private void StartOffline()
    {
        var gm = GameManager;
        // The seats come from the seat choice, never from anything else: a match needs opponents.
        var seats = gm.type == MyGameType.FourPlayer ? 4 : 2;
        var avatars = StaticGameVariablesController.Find(Engine)?.avatars ?? [];
        if (!OfflineMatch.Prepare(gm, Engine.Random, avatars, seats, gm.mode, gm.payoutCoins, out var error))
        {
            Engine.Log.Write("offline start refused: " + error);
            ShowNotEnoughCoins();
            return;
        }
        gm.gameSceneStarted = true;
        var prefs = Engine.Preferences;
        prefs.SetInt(LastSeatsKey, seats);
        prefs.SetInt(LastModeKey, (int)gm.mode);
        prefs.SetInt(LastStakeKey, gm.payoutCoins);
        Engine.Scenes.Load(gm.GameScene);
        Started?.Invoke();
    }
}
