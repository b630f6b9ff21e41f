using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Game.Sync;
using Tessaro.Protocol.Economy;
using Tessaro.Rules;

namespace Tessaro.Game.Match;

/// <summary>
/// The match controller: builds the seats, runs the match model (<see cref="MatchState"/>: turn
/// order, readiness, finish order, departures, prizes) and plays what it decides on the seat views,
/// timers, results window and panels. Room events reach the model through <see cref="MatchEventReader"/>.
/// </summary>
public sealed class GameGUIController : GameBehaviour, IRoomCallbacks, IMatchController
{

    // ----- objects the scene hands over (arrays: one entry per screen slot) -----
    public ScreenObject? TIPButtonObject;
    public ScreenObject? TIPObject;
    public ScreenObject? firstPrizeObject;
    public ScreenObject? SecondPrizeObject;
    public Label? firstPrizeText;
    public Label? secondPrizeText;
    public SoundClip? WinSound;
    public SoundClip? myTurnSource;
    public SoundClip? oppoTurnSource;
    public MultiDimensionalObject[] PlayersPawns = [];
    public ScreenObject?[] PlayersDices = [];
    public ScreenObject?[] HomeLockObjects = [];
    public ScreenObject? ludoBoard;
    public ScreenObject?[] diceBackgrounds = [];
    public MultiDimensionalObject[] playersPawnsColors = [];
    public MultiDimensionalObject[] playersPawnsMultiple = [];
    public Color colorRed = ArtPalette.Red;
    public Color colorBlue = ArtPalette.Blue;
    public Color colorYellow = ArtPalette.Yellow;
    public Color colorGreen = ArtPalette.Green;
    public ScreenObject? GameFinishWindow;
    public string ScreenShotFileName = "TessaroResult.png";
    public ScreenObject? invitiationDialog;
    public ScreenObject? addedFriendWindow;
    /// <summary>Short messages over the board (a turn lost to the clock, where a shared picture went).</summary>
    public MatchToast? Toast;
    public ScreenObject? PlayerInfoWindow;
    public ScreenObject? ChatWindow;
    public ScreenObject? ChatButton;
    public bool SecondPlayerOnDiagonal = true;
    public ScreenObject[] Players = [];
    public ScreenObject?[] PlayersTimers = [];
    public ScreenObject?[] PlayersChatBubbles = [];
    public ScreenObject?[] PlayersChatBubblesText = [];
    public ScreenObject?[] PlayersChatBubblesImage = [];
    public ScreenObject?[] PlayersAvatarsButton = [];
    /// <summary>Shown while the match waits for every seat to be ready.</summary>
    public ScreenObject? WaitingObject;

    // ----- state -----
    public List<string> PlayersIDs = [];
    public ScreenObject[] ActivePlayers = [];
    /// <summary>The call panel; told whether the match has two seats, which places the opponent's tile.</summary>
    public Call.TestHome? gameController;
    public List<Sprite?> avatars = [];
    public List<string> names = [];
    public List<PlayerObject> playerObjects = [];
    public int myIndex;
    public string myId = "";

    private MatchState? _match;
    private SeatViews? _seats;
    private MatchPanels? _panels;
    private readonly ChatBubbles _bubbles = new();
    private MatchEventReader? _reader;
    private bool _registered;

    /// <summary>The match model; there is none before the scene has started.</summary>
    public MatchState? Model => _match;

    public SeatViews Seats => _seats ??= new SeatViews(this);

    public MatchPanels Panels => _panels ??= new MatchPanels(this);

    private ResultsSharing Sharing => new(Engine, ScreenShotFileName);

    private MatchEventReader Reader => _reader ??= new MatchEventReader(() => RoomService);

    // Thin members over the model, by the names the rest of the game uses.
    public bool AllPlayersReady => _match?.Started ?? false;
    public int currentPlayerIndex
    {
        get => _match?.CurrentSeat ?? 0;
        set { if (_match is not null) _match.CurrentSeat = value; }
    }
    public int ActivePlayersInRoom => _match?.PlayingCount ?? 0;
    public List<PlayerObject> playersFinished => _match is null ? [] : [.. _match.FinishOrder.Select(i => playerObjects[i])];
    public bool iFinished => _match?.LocalFinished ?? false;
    public bool FinishWindowActive => _match?.Over ?? false;
    public int firstPlacePrize => _match?.FirstPrize ?? 0;
    public int secondPlacePrize => _match?.SecondPrize ?? 0;
    public int requiredToStart => _match?.RequiredToStart ?? 0;
    public Sprite[] emojiSprites => _bubbles.EmojiSprites;
    public string? CurrentPlayerID => Panels.CurrentPlayerID;
    public Color[] SlotColors => Seats.SlotColors;
    public int BoardTurn => Seats.BoardTurn;
    public int[] SeatSlots => Seats.SeatSlots;

    /// <summary>Raised whenever a new turn begins (after the seat's controls are set).</summary>
    public event Action<int>? TurnStarted;

    /// <summary>Raised once when the results window opens.</summary>
    public event Action? MatchOver;

    /// <summary>Raised with the seat index when another device's finish event is applied here.</summary>
    public event Action<int>? FinishApplied;

    public SoundClip? MyTurnSound => myTurnSource;

    protected override void Awake()
    {
        if (RoomService is not { } rooms) return;
        rooms.AddCallbackTarget(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) RoomService?.RemoveCallbackTarget(this);
        _registered = false;
    }

    protected override void Start()
    {
        SetUp();
        StartRoutine(waitForPlayersToStart());
    }

    // ----- set-up -----

    private void SetUp()
    {
        var gm = GameManager;
        RaiseRoomEvent((byte)EnumRoom.ReadyToPlay, 0);
        Seats.Colour(Engine.Random);

        _bubbles.EmojiSprites = StaticGameVariablesController.Find(Engine)?.emoji ?? [];
        myId = gm.MyPlayerId;
        PlayersIDs = [myId];
        names = [gm.nameMy];
        avatars = [gm.avatarMy];
        for (var i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var id = gm.opponentsIDs[i];
            // One seat per player: a repeated id would make two seats answer to the same events.
            if (string.IsNullOrEmpty(id) || PlayersIDs.Contains(id)) continue;
            PlayersIDs.Add(id);
            names.Add(i < gm.opponentsNames.Count ? gm.opponentsNames[i] ?? "" : "");
            avatars.Add(i < gm.opponentsAvatars.Count ? gm.opponentsAvatars[i] : null);
        }

        playerObjects = [];
        for (var i = 0; i < PlayersIDs.Count; i++)
            playerObjects.Add(new PlayerObject(names[i], PlayersIDs[i], avatars[i], Engine.Services.TryGet<IUserDataService>(), Engine.Random));
        SortSeats(playerObjects);
        TakeStake(playerObjects.Count);
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;

        var match = new MatchState([.. playerObjects.Select(p => p.id)], myIndex, gm.type == MyGameType.Private ? 2 : gm.requiredPlayers, MatchPrizes.For(playerObjects.Count, gm.payoutCoins));
        _match = match;
        match.TurnStarted += seat => TurnStarted?.Invoke(seat);

        Seats.Arrange(playerObjects, myIndex, ButtonClick);
        match.SetFirst(gm.firstPlayerInGame);
        gm.currentPlayer = playerObjects.Count > 0 ? playerObjects[currentPlayerIndex] : null;
        gm.playerObjects = playerObjects;

        // A match without a stake has nothing to win: no "1st PRIZE 0".
        if (match.FirstPrize == 0) firstPrizeObject?.SetActive(false);
        if (firstPrizeText is not null) firstPrizeText.Text = Text(match.FirstPrize);
        if (secondPrizeText is not null) secondPrizeText.Text = Text(match.SecondPrize);
        if (match.SecondPrize == 0 && SecondPrizeObject is not null)
        {
            SecondPrizeObject.SetActive(false);
            if (firstPrizeObject is not null)
            {
                firstPrizeObject.AnchorMin = SecondPrizeObject.AnchorMin;
                firstPrizeObject.AnchorMax = SecondPrizeObject.AnchorMax;
                firstPrizeObject.Position = SecondPrizeObject.Position;
            }
        }

        var lockedHome = VariantRules.HomeNeedsCapture((RuleVariant)(int)gm.mode);
        gm.needToKillOpponentToEnterHome = lockedHome;
        if (lockedHome) foreach (var seat in playerObjects) seat.homeLockObjects?.SetActive(true);
        if (Board is { } board)
        {
            board.SeatPlaying = s => s < match.Seats.Count && match.Seats[s].Playing && !match.Seats[s].Finished;
            board.BindSeats(playerObjects);
        }

        foreach (var seat in playerObjects)
            if (seat.isBot) gm.readyPlayersCount++;
        var rooms = RoomService;
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot || i == myIndex) continue;
            if (rooms is not null && rooms.InRoom && rooms.Players.Any(p => p.NickName == seat.id)) continue;
            // Departing the seat already takes it off the number to wait for; counting it ready as
            // well would start the match before a present player's device is listening.
            setPlayerDisconnected(i);
        }

        CheckPlayersIfShouldFinishGame();
    }

    private LudoGameController? Board => GameManager.miniGame as LudoGameController;

    /// <summary>Seats ordered by id so that every device numbers them the same way.</summary>
    public static void SortSeats(List<PlayerObject> seats) => SeatIds.Sort(seats, p => p.id);

    public static (int first, int second) Prizes(int seats, int stake) => MatchPrizes.For(seats, stake);

    private IEnumerator<object?> waitForPlayersToStart()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            // A turn end already received means play has begun; its turn has been started.
            if (AllPlayersReady) yield break;
            if (_match!.IsReady(GameManager.readyPlayersCount)) break;
        }
        _match.Start();
        WaitingObject?.SetActive(false);
        if (!FinishWindowActive) SetTurn();
    }

    // ----- turns -----

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    private bool Playing(int seat) => _match is { } m && seat >= 0 && seat < m.Seats.Count && m.Seats[seat].Playing;

    public void SetTurn()
    {
        if (playerObjects.Count == 0 || _match is null) return;
        foreach (var seat in playerObjects) Dice(seat)?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        Dice(current)?.DisableDiceShadow();
        GameManager.currentPlayer = current;
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
        _match.StartTurn();
    }

    public void SetMyTurn()
    {
        GameManager.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        Play(oppoTurnSource);
        StartTimer();
    }

    public void BotTurn()
    {
        Play(oppoTurnSource);
        StartTimer();
        GameManager.miniGame?.BotTurn(true);
    }

    /// <summary>Moves the turn to the next seat still playing after <paramref name="current"/>.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        if (_match is null || playerObjects.Count == 0) return;
        _match.AdvanceTurn(current);
        GameManager.currentPlayer = playerObjects[currentPlayerIndex];
    }

    /// <summary>The local player's clock ran out: say why the turn passes, then pass it.</summary>
    public void TurnTimedOut()
    {
        var die = myIndex >= 0 && myIndex < PlayersDices.Length ? PlayersDices[myIndex] : null;
        var couldThrow = die?.GetComponent<Button>()?.Interactable == true;
        Toast?.Show(couldThrow ? "Time's up: you did not throw, the turn passed." : "Time's up: you did not move, the turn passed.");
        SendFinishTurn();
    }

    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var current = GameManager.currentPlayer;
        if (current is not null && current.isBot)
        {
            BotDelay();
            return;
        }
        // Only the local player's own turn is ended from here; another human's device ends theirs.
        if (current is not null && current.id != myId) return;
        RaiseRoomEvent((byte)EnumRoom.NextPlayerTurn, myIndex);
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        GameManager.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    // ----- timers -----

    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (i != currentPlayerIndex) playerObjects[i].timer?.SetActive(false);
        if (currentPlayerIndex < playerObjects.Count) playerObjects[currentPlayerIndex].timer?.SetActive(true);
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects) seat.timer?.SetActive(false);
    }

    public void PauseTimers() => CurrentTimer()?.Pause();

    public void restartTimer() => CurrentTimer()?.restartTimer();

    private UpdatePlayerTimer? CurrentTimer()
        => currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>() : null;

    // ----- finish order -----

    public void FinishedGame()
    {
        var current = GameManager.currentPlayer;
        if (current is null) return;
        SetFinishGame(current.id, current.id == myId);
    }

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    public void SetFinishGame(string id, bool me)
    {
        if (_match is not { } match || me && match.LocalFinished) return;
        var index = GetPlayerPosition(id);
        var place = match.Finish(index);
        if (place == 0) return;
        var seat = playerObjects[index];
        SeatViews.ShowFinished(seat, place);

        if (!me)
        {
            if (GameManager.currentPlayer is { isBot: true }) SendFinishTurn();
        }
        else
        {
            if (RoomService is { } rooms) rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
            if (ActivePlayersInRoom >= 0)
            {
                RaiseRoomEvent((byte)EnumRoom.FinishedGame, myId);
                SendFinishTurn();
            }
            PayAndCount(place);
        }

        SeatViews.ShowPlace(seat, place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The server's id of this match once its stake is paid; prizes are claimed with it.</summary>
    public string? MatchId { get; private set; }

    // The server takes the stake (and counts the game); the local copy shows what it answered.
    private void TakeStake(int seats)
    {
        var gm = GameManager;
        var economy = Economy;
        if (economy is null)
        {
            Engine.Log.Write("stake: no coin service, the match is played for nothing");
            return;
        }
        var kind = gm.type switch
        {
            MyGameType.TwoPlayer => MatchKinds.TwoPlayer,
            MyGameType.FourPlayer => MatchKinds.FourPlayer,
            _ => MatchKinds.Private,
        };
        var room = gm.offlineMode ? null : RoomService?.CurrentRoom?.Name;
        economy.Stake(room, gm.payoutCoins, Math.Clamp(seats, 2, 4), kind, r =>
        {
            MatchId = r.MatchId;
            gm.myPlayerData.Mirror(r.Values);
        }, e => Engine.Log.Write("stake refused: " + e.Message));
    }

    // The server pays the place's prize (and counts the win) against the match's stake.
    private void PayAndCount(int place)
    {
        if (place == 1) Play(WinSound);
        if (place is not (1 or 2)) return;
        if (MatchId is null || Economy is null)
        {
            Engine.Log.Write("prize: no stake was taken for this match, so none is paid");
            return;
        }
        var claim = Object.GetComponent<PrizeClaim>() ?? Object.AddComponent<PrizeClaim>();
        claim.Results = GameFinishWindow?.GetComponent<GameFinishWindowController>();
        claim.Claim(MatchId, place);
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (_match is not { } match) return;
        var ranked = match.FinishOrder.Count;
        switch (match.Check())
        {
            case MatchCheck.Over:
                for (var i = ranked; i < match.FinishOrder.Count; i++) SeatViews.ShowRanked(playerObjects[match.FinishOrder[i]]);
                StopAndFinishGame();
                break;
            case MatchCheck.LocalDone:
                TIPButtonObject?.SetActive(true);
                break;
        }
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (_match is not { } match || match.Over) return;
        match.End();
        WaitingObject?.SetActive(false);
        StopTimers();
        FreezeBoard();
        var others = match.StillPlaying().Select(i => playerObjects[i]).ToList();
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, others, match.FirstPrize, match.SecondPrize);
        MatchOver?.Invoke();
    }

    /// <summary>
    /// The match is over here: pending bot throws and moves are dropped so that the board stays as
    /// it was when the standings were taken, the same on every device.
    /// </summary>
    private void FreezeBoard()
    {
        var board = GameManager.miniGame;
        board?.setOpponentTurn();
        if (board is Component component)
        {
            component.CancelAllInvokes();
            component.StopAllRoutines();
            component.Enabled = false;
        }
    }

    /// <summary>The room service says a player left the room.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var index = GetPlayerPosition(player.NickName);
        if (index >= 0) setPlayerDisconnected(index);
        CheckPlayersIfShouldFinishGame();
    }

    public void setPlayerDisconnected(int i)
    {
        if (_match is not { } match) return;
        var result = match.Leave(i);
        if (result == LeaveResult.None) return;
        var seat = playerObjects[i];
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            // A remote seat that leaves mid-turn must not leave its controls or timer behind.
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        if (result == LeaveResult.HadPlace)
        {
            seat.dice?.SetActive(false);
            return;
        }
        SeatViews.ShowLeft(seat);
        Board?.SendSeatHome(i);
    }

    // ----- leaving -----

    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        var prefs = Engine.Preferences;
        prefs.SetInt("GamesPlayed", prefs.GetInt("GamesPlayed", 1) + 1);
        if (Engine.Scenes.IsRegistered("MenuScene")) Engine.Scenes.Load("MenuScene");
        if (RoomService is { } rooms)
        {
            rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
            if (rooms.InRoom) rooms.LeaveRoom();
        }
        GameManager.roomOwner = false;
        GameManager.resetAllData();
    }

    // ----- buttons and panels -----

    public void ButtonClick(string id) => Panels.ShowInfo(id, playerObjects, Playing);

    public void TIPButton() => Panels.ToggleTip();

    public void ShowHideChatWindow() => Panels.ToggleChat();

    public void AddFriendButtonClick()
    {
        Toast?.Show("Sending the friend request…", 10f);
        Panels.AddFriend(Engine, target => RaiseRoomEvent((byte)EnumRoom.AddFriend, myId + ";" + GameManager.nameMy + ";" + target));
    }

    // ----- sharing -----

    public string ShareScreenShotPath() => Sharing.ScreenShotPath();

    public void ShareScreenShot()
    {
        var path = Sharing.ShareScreenShot();
        Toast?.Show(path is null ? "The picture could not be saved." : $"Picture saved to {path}. The text and the picture's place are copied.", 5f);
    }

    public void SocialShare() => Sharing.SocialShare();

    /// <summary>The social network's answer to a link share; a plain success pays the share reward.</summary>
    public void ShareCallback(bool cancelled, string? error, string? postId)
    {
        if (!Sharing.Succeeded(cancelled, error, postId)) return;
        Economy?.Reward(RewardKinds.Share, r => GameManager.myPlayerData.Mirror(r.Values), e => Engine.Log.Write("share reward refused: " + e.Message));
    }

    // ----- room events -----

    public void OnEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case (byte)EnumRoom.NextPlayerTurn:
                if (Reader.TurnEnd(roomEvent, PlayersOrder(), out var k)) OnNextPlayerTurn(k);
                break;
            case (byte)EnumRoom.SendChatMessage:
                if (Reader.Chat(roomEvent, out var phrase, out var sender)) ShowPhraseBubble(sender, phrase);
                break;
            case (byte)EnumRoom.SendChatEmojiMessage:
                if (Reader.Emoji(roomEvent, emojiSprites.Length, out var number, out var from)) ShowEmojiBubble(from, number);
                break;
            case (byte)EnumRoom.AddFriend:
                if (Reader.FriendRequest(roomEvent, out var requester, out var requesterName, out var target)) OnFriendRequest(requester, requesterName, target);
                break;
            case (byte)EnumRoom.FinishedGame:
                if (Reader.Finished(roomEvent, out var finisher)) OnFinishEvent(finisher);
                break;
        }
    }

    private List<string> PlayersOrder() => [.. playerObjects.Select(p => p.id)];

    /// <summary>
    /// Another device's finish event. A human finishes on its own turn; one whose finish comes while
    /// another seat is current was left last on its device, after the bots still playing here had
    /// finished there (this device plays them a little later), so those bots are ranked first.
    /// </summary>
    private void OnFinishEvent(string id)
    {
        var index = GetPlayerPosition(id);
        if (_match is { } match && index >= 0 && index != currentPlayerIndex && !match.Over && !playerObjects[index].isBot)
        {
            var stillPlaying = match.StillPlaying().ToList();
            var othersDone = stillPlaying.All(i => playerObjects[i].isBot || i == index);
            if (othersDone)
                for (var n = 0; n < playerObjects.Count; n++)
                {
                    var s = (currentPlayerIndex + n) % playerObjects.Count;
                    if (playerObjects[s].isBot && match.Seats[s] is { Playing: true, Finished: false }) SetFinishGame(playerObjects[s].id, false);
                }
        }
        SetFinishGame(id, false);
        if (index >= 0) FinishApplied?.Invoke(index);
    }

    private void OnNextPlayerTurn(int k)
    {
        if (_match is not { } match || k < 0 || k >= playerObjects.Count || match.Over || currentPlayerIndex != k) return;
        if (match.Seats[k].Left) return;
        setCurrentPlayerIndex(k);
        if (!match.Started)
        {
            // The sender's device counted every seat ready and has played a turn: the wait is over
            // here too, and the next turn must start once, not again when the count catches up.
            match.Start();
            WaitingObject?.SetActive(false);
        }
        SetTurn();
    }

    private void OnFriendRequest(string sender, string name, string target)
    {
        if (!OptionOn(StaticStrings.FriendsRequestesKey)) return;
        if (target != myId) return;
        Panels.ShowFriendRequest(sender, name);
    }

    public void ShowPhraseBubble(string senderId, string phrase) => _bubbles.ShowPhrase(playerObjects, senderId, phrase);

    public void ShowEmojiBubble(string senderId, int number) => _bubbles.ShowEmoji(playerObjects, senderId, number);

    public static void PlayBubble(ScreenObject? bubble) => ChatBubbles.Play(bubble);

    // ----- helpers -----

    /// <summary>Sends a room event to the others; a match on this device alone has nobody to tell.</summary>
    private void RaiseRoomEvent(byte code, object? content)
    {
        var rooms = RoomService;
        if (rooms is null || !rooms.InRoom) return;
        rooms.RaiseEvent(code, content);
    }

    public PlayerAvatarController? Frame(PlayerObject seat) => SeatViews.Frame(seat);

    private static GameDiceController? Dice(PlayerObject seat) => seat.dice?.GetComponent<GameDiceController>();

    private void Play(SoundClip? clip)
    {
        if (clip is not null) Engine.Sound.Play(clip);
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
