using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Match;

/// <summary>
/// The match controller: seats, screen slots, colours, stake and prizes, the readiness wait, turn
/// order, turn timers, finish order and departures, results, chat bubbles and friend requests.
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
    public Color colorRed = new(250, 12, 12);
    public Color colorBlue = new(0, 86, 255);
    public Color colorYellow = new(255, 163, 0);
    public Color colorGreen = new(8, 174, 30);
    public ScreenObject? GameFinishWindow;
    public string ScreenShotFileName = "TessaroResult.png";
    public ScreenObject? invitiationDialog;
    public ScreenObject? addedFriendWindow;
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
    public bool AllPlayersReady;
    public List<string> PlayersIDs = [];
    public ScreenObject[] ActivePlayers = [];
    public List<Sprite?> avatars = [];
    public List<string> names = [];
    public List<PlayerObject> playerObjects = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public Sprite[] emojiSprites = [];
    public string? CurrentPlayerID;
    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public int requiredToStart;

    /// <summary>The colour each screen slot got this match.</summary>
    public Color[] SlotColors { get; private set; } = [];

    /// <summary>The board turn drawn at set-up (0..3 quarter turns).</summary>
    public int BoardTurn { get; private set; }

    /// <summary>Screen slot of each seat, by seat index.</summary>
    public int[] SeatSlots { get; private set; } = [];

    /// <summary>Raised whenever a new turn begins (after the seat's controls are set).</summary>
    public event Action<int>? TurnStarted;

    /// <summary>Raised once when the results window opens.</summary>
    public event Action? MatchOver;

    private IRoomService? Rooms => RoomService;

    public SoundClip? MyTurnSound => myTurnSource;

    private bool _registered;

    protected override void Awake()
    {
        var rooms = Rooms;
        if (rooms is null) return;
        rooms.AddCallbackTarget(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) Rooms?.RemoveCallbackTarget(this);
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
        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;
        RaiseRoomEvent((byte)EnumRoom.ReadyToPlay, 0);

        // Every device gives its own player a random colour and turns the board art to match.
        BoardTurn = Engine.Random.Next(4);
        Color[] order = [colorYellow, colorGreen, colorRed, colorBlue];
        SlotColors = new Color[4];
        for (var k = 0; k < 4; k++) SlotColors[k] = order[((k - BoardTurn) % 4 + 4) % 4];
        if (BoardTurn != 0 && ludoBoard is not null) ludoBoard.Rotation = 90f * BoardTurn;
        for (var k = 0; k < 4; k++)
        {
            if (k < diceBackgrounds.Length) Tint(diceBackgrounds[k], SlotColors[k]);
            if (k < playersPawnsColors.Length)
                for (var j = 0; j < playersPawnsColors[k].objectsArray.Length; j++)
                {
                    Tint(playersPawnsColors[k].objectsArray[j], SlotColors[k]);
                    if (k < playersPawnsMultiple.Length && j < playersPawnsMultiple[k].objectsArray.Length)
                        Tint(playersPawnsMultiple[k].objectsArray[j], SlotColors[k]);
                }
        }

        // The stake is taken at every match start.
        var me = gm.myPlayerData;
        me.UpdateUserData(new Dictionary<string, string>
        {
            // Every start checks the coins first; a balance that changed under it never goes below zero.
            [MyPlayerData.CoinsKey] = Math.Max(0, me.GetCoins() - Math.Max(0, gm.payoutCoins)).ToString(CultureInfo.InvariantCulture),
            [MyPlayerData.GamesPlayedKey] = (me.GetPlayedGamesCount() + 1).ToString(CultureInfo.InvariantCulture),
        });

        currentPlayerIndex = 0;
        var statics = Engine.FindByName("StaticGameVariablesContainer")?.GetComponent<StaticGameVariablesController>();
        emojiSprites = statics?.emoji ?? [];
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

        ActivePlayersInRoom = playerObjects.Count;
        var twoOnDiagonal = playerObjects.Count == 2 && SecondPlayerOnDiagonal;
        if (playerObjects.Count == 2)
        {
            int[] hidden = twoOnDiagonal ? [1, 3] : [2, 3];
            foreach (var q in hidden)
            {
                if (q < Players.Length) Players[q].SetActive(false);
                if (q < PlayersPawns.Length) foreach (var p in PlayersPawns[q].objectsArray) p.SetActive(false);
                if (q < PlayersDices.Length) PlayersDices[q]?.SetActive(false);
            }
            ActivePlayers = twoOnDiagonal ? [Players[0], Players[2]] : [Players[0], Players[1]];
        }
        else
        {
            ActivePlayers = Players.ToArray();
            // Slots nobody sits in show no pieces.
            for (var q = playerObjects.Count; q < 4; q++)
            {
                if (q < Players.Length) Players[q].SetActive(false);
                if (q < PlayersPawns.Length) foreach (var p in PlayersPawns[q].objectsArray) p.SetActive(false);
                if (q < PlayersDices.Length) PlayersDices[q]?.SetActive(false);
            }
        }

        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;

        SeatSlots = new int[playerObjects.Count];
        for (var n = 0; n < playerObjects.Count; n++)
        {
            var s = (myIndex + n) % playerObjects.Count;
            var q = twoOnDiagonal && n == 1 ? 2 : n;
            SeatSlots[s] = q;
            var seat = playerObjects[s];
            seat.timer = At(PlayersTimers, q);
            seat.ChatBubble = At(PlayersChatBubbles, q);
            seat.ChatBubbleText = At(PlayersChatBubblesText, q);
            seat.ChatbubbleImage = At(PlayersChatBubblesImage, q);
            seat.dice = At(PlayersDices, q);
            seat.pawns = q < PlayersPawns.Length ? PlayersPawns[q].objectsArray : [];
            foreach (var pawn in seat.pawns) pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(s);
            seat.homeLockObjects = At(HomeLockObjects, q);
            seat.AvatarObject = n < ActivePlayers.Length ? ActivePlayers[n] : null;
            var frame = Frame(seat);
            if (frame is not null)
            {
                if (frame.Name is not null) frame.Name.Text = seat.name;
                if (seat.avatar is not null && frame.Avatar is not null) frame.Avatar.Sprite = seat.avatar;
            }
            if (s != myIndex && At(PlayersAvatarsButton, q)?.GetComponent<Button>() is { } button)
            {
                button.RemoveAllListeners();
                var id = seat.id;
                button.AddListener(() => ButtonClick(id));
            }
        }

        var first = gm.firstPlayerInGame;
        // A first seat from outside that names no seat must not stop the match from starting.
        currentPlayerIndex = playerObjects.Count == 0 ? 0 : ((first % playerObjects.Count) + playerObjects.Count) % playerObjects.Count;
        gm.currentPlayer = playerObjects.Count > 0 ? playerObjects[currentPlayerIndex] : null;
        gm.playerObjects = playerObjects;

        (firstPlacePrize, secondPlacePrize) = Prizes(ActivePlayersInRoom, gm.payoutCoins);
        if (firstPrizeText is not null) firstPrizeText.Text = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPrizeText is not null) secondPrizeText.Text = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPlacePrize == 0 && SecondPrizeObject is not null)
        {
            SecondPrizeObject.SetActive(false);
            if (firstPrizeObject is not null)
            {
                firstPrizeObject.AnchorMin = SecondPrizeObject.AnchorMin;
                firstPrizeObject.AnchorMax = SecondPrizeObject.AnchorMax;
                firstPrizeObject.Position = SecondPrizeObject.Position;
            }
        }

        var lockedHome = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        gm.needToKillOpponentToEnterHome = lockedHome;
        if (lockedHome) foreach (var seat in playerObjects) seat.homeLockObjects?.SetActive(true);

        for (var i = 0; i < playerObjects.Count; i++)
            if (playerObjects[i].id.Contains("_BOT", StringComparison.Ordinal)) gm.readyPlayersCount++;
        var rooms = Rooms;
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot || i == myIndex) continue;
            var present = rooms is not null && rooms.InRoom && rooms.Players.Any(p => p.NickName == seat.id);
            if (present) continue;
            // Departing the seat already takes it off the number to wait for; counting it ready as
            // well would start the match before a present player's device is listening.
            setPlayerDisconnected(i);
        }

        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// Seats ordered by id so that every device numbers them the same way. The comparison is
    /// ordinal: culture rules may differ between machines, character codes do not.
    /// </summary>
    public static void SortSeats(List<PlayerObject> seats)
    {
        for (var pass = 0; pass < seats.Count; pass++)
            for (var j = 0; j < seats.Count - 1; j++)
                if (string.CompareOrdinal(seats[j].id, seats[j + 1].id) > 0)
                    (seats[j], seats[j + 1]) = (seats[j + 1], seats[j]);
    }

    public static (int first, int second) Prizes(int seats, int stake) => seats switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };

    private IEnumerator<object?> waitForPlayersToStart()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            // A turn end already received means play has begun; its turn has been started.
            if (AllPlayersReady) yield break;
            if (GameManager.readyPlayersCount >= requiredToStart) break;
        }
        AllPlayersReady = true;
        WaitingObject?.SetActive(false);
        if (!FinishWindowActive) SetTurn();
    }

    // ----- turns -----

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void SetTurn()
    {
        if (playerObjects.Count == 0) return;
        foreach (var seat in playerObjects) Dice(seat)?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        Dice(current)?.DisableDiceShadow();
        GameManager.currentPlayer = current;
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
        TurnStarted?.Invoke(currentPlayerIndex);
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
        var count = playerObjects.Count;
        if (count == 0) return;
        for (var tries = 0; tries < count; tries++)
        {
            current++;
            currentPlayerIndex = current % count;
            GameManager.currentPlayer = playerObjects[currentPlayerIndex];
            if (Frame(playerObjects[currentPlayerIndex])?.Active ?? true) return;
        }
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
        if (me && iFinished) return;
        var index = GetPlayerPosition(id);
        if (index < 0) return;
        var seat = playerObjects[index];
        var frame = Frame(seat);
        // A seat already ranked (a repeated finish event) keeps its one place.
        if (frame is not null && frame.finished && playersFinished.Contains(seat)) return;
        // A seat that left takes no place: a finish event arriving after its departure is late.
        if (frame is { Active: false, finished: false }) return;

        ActivePlayersInRoom--;
        playersFinished.Add(seat);
        var place = playersFinished.Count;
        if (frame is not null)
        {
            if (frame.Name is not null) frame.Name.Text = "";
            frame.Active = false;
            frame.finished = true;
            if (place == 1) frame.Crown?.SetActive(true);
        }
        seat.dice?.SetActive(false);

        if (!me)
        {
            if (GameManager.currentPlayer is { isBot: true }) SendFinishTurn();
        }
        else
        {
            var rooms = Rooms;
            if (rooms is not null) rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                RaiseRoomEvent((byte)EnumRoom.FinishedGame, myId);
                SendFinishTurn();
            }
            PayAndCount(place);
        }

        frame?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    private void PayAndCount(int place)
    {
        var gm = GameManager;
        var me = gm.myPlayerData;
        var update = new Dictionary<string, string>();
        if (place == 1)
        {
            Play(WinSound);
            update[MyPlayerData.CoinsKey] = Text(me.GetCoins() + firstPlacePrize);
            update[MyPlayerData.TotalEarningsKey] = Text(me.GetTotalEarnings() + firstPlacePrize);
            if (gm.type == MyGameType.TwoPlayer) update[MyPlayerData.TwoPlayerWinsKey] = Text(me.GetTwoPlayerWins() + 1);
            else if (gm.type == MyGameType.FourPlayer) update[MyPlayerData.FourPlayerWinsKey] = Text(me.GetFourPlayerWins() + 1);
        }
        else if (place == 2)
        {
            update[MyPlayerData.CoinsKey] = Text(me.GetCoins() + secondPlacePrize);
            update[MyPlayerData.TotalEarningsKey] = Text(me.GetTotalEarnings() + secondPlacePrize);
        }
        if (update.Count > 0) me.UpdateUserData(update);
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        var a = ActivePlayersInRoom;
        if (a <= 0) StopAndFinishGame();
        else if (a == 1 && !iFinished) StopAndFinishGame();
        else if (a == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished) TIPButtonObject?.SetActive(true);
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var seat in playerObjects)
        {
            var frame = Frame(seat);
            if (!seat.id.Contains("_BOT", StringComparison.Ordinal) || frame is not { Active: true }) continue;
            frame.finished = true;
            return true;
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        foreach (var seat in playerObjects)
            if (seat.id.Contains("_BOT", StringComparison.Ordinal) && Frame(seat) is { Active: true } && !playersFinished.Contains(seat))
                playersFinished.Add(seat);
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        WaitingObject?.SetActive(false);
        StopTimers();
        FreezeBoard();
        var others = playerObjects.Where(p => Frame(p) is { Active: true, finished: false }).ToList();
        GameFinishWindow?.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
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
        requiredToStart--;
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        var seat = playerObjects[i];
        var frame = Frame(seat);
        if (frame is { Active: false, finished: false }) return; // departed already
        var hadPlace = frame?.finished ?? false;
        if (!hadPlace) ActivePlayersInRoom--;
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            // A remote seat that leaves mid-turn must not leave its controls or timer behind.
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        frame?.PlayerLeftRoom();
        seat.dice?.SetActive(false);
        if (hadPlace) return;
        foreach (var pawn in seat.pawns)
        {
            var controller = pawn.GetComponent<LudoPawnController>();
            if (controller is not null && controller.currentPosition >= 0) controller.GoToInitPosition(false);
        }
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
        var rooms = Rooms;
        if (rooms is not null)
        {
            rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
            if (rooms.InRoom) rooms.LeaveRoom();
        }
        GameManager.roomOwner = false;
        GameManager.resetAllData();
    }

    // ----- buttons -----

    public void ButtonClick(string id)
    {
        var index = GetPlayerPosition(id);
        var seat = playerObjects.Count == 0 ? null : playerObjects[Math.Max(0, index)];
        CurrentPlayerID = id;
        if (seat is null || Frame(seat) is not { Active: true }) return;
        PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
    }

    public void TIPButton()
    {
        if (TIPObject is null) return;
        TIPObject.SetActive(!TIPObject.ActiveSelf);
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow is null) return;
        var label = ChatButton?.GetComponentInChildren<Label>();
        if (ChatWindow.ActiveSelf)
        {
            ChatWindow.SetActive(false);
            if (label is not null) label.Text = "CHAT";
        }
        else
        {
            ChatWindow.SetActive(true);
            ChatWindow.BringToFront();
            if (label is not null) label.Text = "X";
        }
    }

    public void AddFriendButtonClick()
    {
        var target = CurrentPlayerID;
        if (target is null) return;
        if (target.Contains("_BOT", StringComparison.Ordinal))
        {
            addedFriendWindow?.SetActive(true);
            return;
        }
        var friends = Engine.Services.TryGet<IFriendsService>();
        if (friends is null)
        {
            Engine.Log.Write("add friend: no friends service");
            addedFriendWindow?.SetActive(true);
            return;
        }
        friends.AddFriend(target, () =>
        {
            RaiseRoomEvent((byte)EnumRoom.AddFriend, myId + ";" + GameManager.nameMy + ";" + target);
            addedFriendWindow?.SetActive(true);
        }, error =>
        {
            Engine.Log.Write("add friend failed: " + error);
            addedFriendWindow?.SetActive(true);
        });
    }

    // ----- sharing -----

    public string ShareScreenShotPath()
    {
        var folder = Engine.Options.DataDir;
        if (string.IsNullOrEmpty(folder) && Engine.Preferences.FilePath is { } prefs) folder = Path.GetDirectoryName(prefs);
        return Path.Combine(string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder, ScreenShotFileName);
    }

    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.StoreLink;
        var path = ShareScreenShotPath();
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            Engine.Log.Write("share: could not remove the old picture: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Engine.Log.Write("share: could not remove the old picture: " + e.Message);
        }
        // The desktop share sheet: the text goes to the clipboard, the picture to a file.
        Engine.Device.SaveScreenshot(path);
        Engine.Device.SetClipboard(text + Environment.NewLine + path);
    }

    public void SocialShare()
    {
        if (Engine.Preferences.GetString("LoggedType") != "Social") return;
        Engine.Log.Write("social share: " + StaticStrings.StoreLink + " " + StaticStrings.socialShareLinkTitle);
    }

    /// <summary>The social network's answer to a link share; a plain success pays the share reward.</summary>
    public void ShareCallback(bool cancelled, string? error, string? postId)
    {
        if (cancelled || !string.IsNullOrEmpty(error) || !string.IsNullOrEmpty(postId))
        {
            Engine.Log.Write("social share result: " + (error ?? postId ?? "cancelled"));
            return;
        }
        var me = GameManager.myPlayerData;
        me.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Text(me.GetCoins() + StaticStrings.rewardCoinsForShareViaSocial),
        });
    }

    // ----- room events -----

    public void OnEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case (byte)EnumRoom.NextPlayerTurn:
                if (RoomEventPayload.TryInt(roomEvent.Content, out var k) && k >= 0 && k < playerObjects.Count && SentBy(roomEvent, playerObjects[k].id))
                    OnNextPlayerTurn(k);
                break;
            case (byte)EnumRoom.SendChatMessage:
                if (RoomEventPayload.TryChat(roomEvent.Content, out var phrase, out var sender) && SentBy(roomEvent, sender)) ShowPhraseBubble(sender, phrase);
                break;
            case (byte)EnumRoom.SendChatEmojiMessage:
                if (RoomEventPayload.TryEmoji(roomEvent.Content, emojiSprites.Length, out var number, out var from) && SentBy(roomEvent, from)) ShowEmojiBubble(from, number);
                break;
            case (byte)EnumRoom.AddFriend:
                if (RoomEventPayload.TryAddFriend(roomEvent.Content, out var requester, out var requesterName, out var target) && SentBy(roomEvent, requester))
                    OnFriendRequest(requester, requesterName, target);
                break;
            case (byte)EnumRoom.FinishedGame:
                if (roomEvent.Content is string finisher && SentBy(roomEvent, finisher)) OnFinishEvent(finisher);
                break;
        }
    }

    /// <summary>
    /// Another device's finish event. A human finishes on its own turn; one whose finish comes while
    /// another seat is current was left last on its device, after the bots still playing here had
    /// finished there (this device plays them a little later), so those bots are ranked first.
    /// </summary>
    private void OnFinishEvent(string id)
    {
        var index = GetPlayerPosition(id);
        if (index >= 0 && index != currentPlayerIndex && !FinishWindowActive && !playerObjects[index].isBot)
        {
            var othersDone = playerObjects.All(p => p.isBot || p.id == id || Frame(p) is not { Active: true, finished: false });
            if (othersDone)
                for (var n = 0; n < playerObjects.Count; n++)
                {
                    var seat = playerObjects[(currentPlayerIndex + n) % playerObjects.Count];
                    if (seat.isBot && Frame(seat) is { Active: true, finished: false }) SetFinishGame(seat.id, false);
                }
        }
        SetFinishGame(id, false);
    }

    /// <summary>
    /// Every match event speaks for its sender's own seat, so one that names another player is
    /// dropped. A sender the room no longer lists (it left right after sending) is taken at its word.
    /// </summary>
    private bool SentBy(RoomEvent roomEvent, string id)
    {
        var sender = Rooms?.Players.FirstOrDefault(p => p.ActorNumber == roomEvent.SenderActor);
        return sender is null || sender.NickName == id;
    }

    private void OnNextPlayerTurn(int k)
    {
        if (k < 0 || k >= playerObjects.Count || FinishWindowActive || currentPlayerIndex != k) return;
        var frame = Frame(playerObjects[k]);
        if (frame is { Active: false, finished: false }) return;
        setCurrentPlayerIndex(k);
        if (!AllPlayersReady)
        {
            // The sender's device counted every seat ready and has played a turn: the wait is over
            // here too, and the next turn must start once, not again when the count catches up.
            AllPlayersReady = true;
            WaitingObject?.SetActive(false);
        }
        SetTurn();
    }

    private void OnFriendRequest(string sender, string name, string target)
    {
        if (!OptionOn(StaticStrings.FriendsRequestesKey)) return;
        if (target != myId) return;
        invitiationDialog?.GetComponent<FriendRequestListener>()?.showInvitationDialog(sender, name);
    }

    public void ShowPhraseBubble(string senderId, string phrase)
    {
        foreach (var seat in playerObjects.Where(p => p.id == senderId))
        {
            seat.ChatbubbleImage?.SetActive(false);
            if (seat.ChatBubbleText?.GetComponentInChildren<Label>() is { } label) label.Text = phrase;
            seat.ChatBubbleText?.SetActive(true);
            PlayBubble(seat.ChatBubble);
        }
    }

    public void ShowEmojiBubble(string senderId, int number)
    {
        foreach (var seat in playerObjects.Where(p => p.id == senderId))
        {
            seat.ChatBubbleText?.SetActive(false);
            if (seat.ChatbubbleImage is { } image)
            {
                if (emojiSprites.Length > 0 && image.GetComponent<Picture>() is { } picture)
                    picture.Sprite = emojiSprites[Math.Clamp(number, 0, emojiSprites.Length - 1)];
                image.SetActive(true);
            }
            PlayBubble(seat.ChatBubble);
        }
    }

    public static void PlayBubble(ScreenObject? bubble)
    {
        if (bubble is null) return;
        bubble.SetActive(true);
        bubble.BringToFront();
        bubble.GetComponent<Animator>()?.Play(ChatBubbleClips.MessageBubbleAnimation);
    }

    // ----- helpers -----

    /// <summary>Sends a room event to the others; a match on this device alone has nobody to tell.</summary>
    private void RaiseRoomEvent(byte code, object? content)
    {
        var rooms = Rooms;
        if (rooms is null || !rooms.InRoom) return;
        rooms.RaiseEvent(code, content);
    }

    public PlayerAvatarController? Frame(PlayerObject seat) => seat.AvatarObject?.GetComponent<PlayerAvatarController>();

    private static GameDiceController? Dice(PlayerObject seat) => seat.dice?.GetComponent<GameDiceController>();

    private static ScreenObject? At(ScreenObject?[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;

    private void Play(SoundClip? clip)
    {
        if (clip is not null) Engine.Sound.Play(clip);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Tint(ScreenObject? o, Color color)
    {
        if (o is null) return;
        if (o.GetComponent<Picture>() is { } picture) picture.Tint = color;
        else if (o.GetComponent<Shape>() is { } shape) shape.Color = color;
    }
}
