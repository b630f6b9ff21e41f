using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Online;

/// <summary>
/// Puts the local player into a room and decides when its match begins: random rooms by matching
/// key, private rooms by an 8-digit code, the seats filling up in the lobby, stand-by bots for a
/// random room that does not fill, and the master client's start. It lives for the whole run on an
/// object that survives scene loads; <c>OnlineManager</c>'s matchmaking members call into it.
/// </summary>
public sealed class Matchmaker : GameBehaviour, IRoomCallbacks
{
    public const string ObjectName = "Matchmaking";

    /// <summary>How often a failed room creation is tried again before the player is told.</summary>
    public const int MaxCreateAttempts = 3;

    /// <summary>The master's wait between the last seat filling and the scene change.</summary>
    public const float StartDelay = 3f;

    /// <summary>The master's wait between closing the room and seating the bots.</summary>
    public const float BotsDelay = 3f;

    /// <summary>The profile name of an opponent whose record does not say.</summary>
    public const string GuestName = "Guest857643";

    private IRoomService? _rooms;
    private Routine? _joinRoutine;
    private bool _createdRoom;
    private bool _requestPending;
    private bool _starting;
    private int _createAttempts;
    private RoomOptions? _createOptions;
    private string? _createName;
    private readonly bool[] _shown = new bool[3];

    /// <summary>The lobby screen, while the menu scene shows one.</summary>
    public ILobbyScreen? Lobby => GameManager.controlAvatars is { IsDestroyed: false } lobby ? lobby : null;

    /// <summary>This client created the room it is in.</summary>
    public bool roomOwner { get; private set; }

    /// <summary>The lobby phase: in a room (or on the way into one) and the match scene not yet asked for.</summary>
    public bool InLobbyPhase => (_requestPending || (_ownRoom && (_rooms?.InRoom ?? false))) && !GameManager.gameSceneStarted;

    // The room was entered through a request of this client (not by a test or an invitation path of its own).
    private bool _ownRoom;

    /// <summary>Raised when the not-enough-coins dialog should be shown (a private room's stake is above the balance).</summary>
    public event Action? NotEnoughCoins;

    /// <summary>Raised with the reason when joining or creating a room failed for good.</summary>
    public event Action<string>? JoinFailed;

    /// <summary>Raised when this client asked for the match scene.</summary>
    public event Action? MatchSceneRequested;

    /// <summary>The matchmaking component of this client, made on first use.</summary>
    public static Matchmaker Of(GameEngine engine)
    {
        if (engine.Services.TryGet<Matchmaker>() is { IsDestroyed: false } kept) return kept;
        var o = engine.CreateObject(ObjectName);
        o.SurvivesSceneLoads = true;
        o.Size = System.Numerics.Vector2.Zero;
        var m = o.AddComponent<Matchmaker>();
        engine.Services.Set(m);
        return m;
    }

    protected override void Awake() => Attach();

    protected override void Update() => Attach();

    protected override void OnDestroy()
    {
        _rooms?.RemoveCallbackTarget(this);
        _rooms = null;
    }

    // The room service may join the client after this object (the server answers later).
    private IRoomService? Attach()
    {
        if (_rooms is not null) return _rooms;
        _rooms = RoomService;
        _rooms?.AddCallbackTarget(this);
        return _rooms;
    }

    private IRoomService Rooms => Attach() ?? throw new InvalidOperationException("no room service");

    /// <summary>A room service that is connected: matchmaking can start.</summary>
    public bool HasRoomService => Attach() is { IsConnectedAndReady: true };

    // ----- the matching key and the bots text -----

    /// <summary>Mode, seat type and stake run together, e.g. ClassicTwoPlayer500.</summary>
    public static string MatchingKey(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type + stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>Eight decimal digits; leading zeros are part of the code.</summary>
    public static string NewRoomCode(Random random)
    {
        Span<char> code = stackalloc char[8];
        for (var i = 0; i < 8; i++) code[i] = (char)('0' + random.Next(10));
        return new string(code);
    }

    public static bool IsRoomCode(string? text) => text is { Length: 8 } && text.All(char.IsAsciiDigit);

    // ----- random matches -----

    /// <summary>Starts a random match for the current mode, seat type and stake.</summary>
    public void JoinRoomAndStartGame()
    {
        var gm = GameManager;
        if (!BeginRequest()) return;
        var expected = new Dictionary<string, object> { ["m"] = MatchingKey(gm.mode, gm.type, gm.payoutCoins) };
        _joinRoutine = StartRoutine(TryToJoinRandomRoom(expected));
    }

    private IEnumerator<object?> TryToJoinRandomRoom(Dictionary<string, object> expected)
    {
        while (!Rooms.InLobby) yield return Wait.Seconds(0.05f);
        _joinRoutine = null;
        Rooms.JoinRandomRoom(expected);
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        if (!_requestPending) return;
        var gm = GameManager;
        var key = MatchingKey(gm.mode, gm.type, gm.payoutCoins);
        _createName = null;
        _createAttempts = 0;
        _createOptions = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            LobbyProperties = ["m"],
            CustomProperties = new Dictionary<string, object>
            {
                ["m"] = key,
                ["bt"] = BotPlayers.generateBotMoves(Engine.Random, gm.playerTime),
                ["fp"] = Engine.Random.Next(gm.requiredPlayers),
            },
        };
        _joinRoutine = StartRoutine(TryToCreateGameAfterFailedToJoinRandom());
    }

    private IEnumerator<object?> TryToCreateGameAfterFailedToJoinRandom()
    {
        while (!Rooms.InLobby) yield return Wait.Seconds(0.05f);
        _joinRoutine = null;
        _createAttempts++;
        Rooms.CreateRoom(_createName, _createOptions!);
    }

    // ----- private rooms -----

    /// <summary>Creates a private room under a new code; its stake is the current one.</summary>
    public void CreatePrivateRoom()
    {
        var gm = GameManager;
        if (!BeginRequest()) return;
        gm.JoinedByID = false;
        gm.type = MyGameType.Private;
        _createAttempts = 0;
        _createName = NewRoomCode(Engine.Random);
        _createOptions = new RoomOptions
        {
            MaxPlayers = 4,
            LobbyProperties = ["pc"],
            CustomProperties = new Dictionary<string, object> { ["pc"] = gm.payoutCoins },
        };
        _joinRoutine = StartRoutine(TryToCreateGameAfterFailedToJoinRandom());
    }

    /// <summary>What came of a typed room code.</summary>
    public enum CodeOutcome { Joining, NotACode, NotEnoughCoins, Busy }

    /// <summary>
    /// Joins the private room named by a typed code. A listed room's stake is checked against the
    /// balance first; a room the list does not show is asked for anyway, so that the room service
    /// says why it cannot be joined (missing, closed or full).
    /// </summary>
    public CodeOutcome JoinPrivateRoom(string code)
    {
        var gm = GameManager;
        code = code.Trim();
        if (!IsRoomCode(code)) return CodeOutcome.NotACode;
        var listed = Attach()?.LobbyRooms.FirstOrDefault(r => r.Name == code);
        var stake = 0;
        if (listed is not null)
        {
            // A room without a stake is no private room of this game: no balance suffices.
            stake = listed.Properties.TryGetValue("pc", out var pc) && pc is int s && s >= 0 ? s : int.MaxValue;
            if (gm.myPlayerData.GetCoins() < stake)
            {
                gm.payoutCoins = stake;
                return CodeOutcome.NotEnoughCoins;
            }
        }
        if (!BeginRequest()) return CodeOutcome.Busy;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        gm.payoutCoins = listed is null ? 0 : stake;
        _joinRoutine = StartRoutine(JoinWhenInLobby(code));
        return CodeOutcome.Joining;
    }

    private IEnumerator<object?> JoinWhenInLobby(string code)
    {
        while (!Rooms.InLobby) yield return Wait.Seconds(0.05f);
        _joinRoutine = null;
        Rooms.JoinRoom(code);
    }

    // ----- room-service answers -----

    public void OnCreateRoomFailed(short code, string message)
    {
        if (!_requestPending || _createOptions is null) return;
        Engine.Log.Write($"matchmaking: room creation failed ({code} {message}), attempt {_createAttempts}");
        if (_createAttempts >= MaxCreateAttempts)
        {
            Fail(string.IsNullOrEmpty(message) ? "Could not create a room" : message);
            return;
        }
        // Only a taken name needs a new code; any other failure is tried again as it was.
        if (_createName is not null && code == RoomErrorCodes.GameIdAlreadyExists) _createName = NewRoomCode(Engine.Random);
        _joinRoutine = StartRoutine(TryToCreateGameAfterFailedToJoinRandom());
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        if (!_requestPending) return;
        var gm = GameManager;
        if (gm.type == MyGameType.Private || gm.JoinedByID)
        {
            Fail(string.IsNullOrEmpty(message) ? "Could not join the room" : message);
            return;
        }
        _requestPending = false;
        JoinRoomAndStartGame();
    }

    public void OnCreatedRoom()
    {
        if (!_requestPending) return;
        var gm = GameManager;
        _createdRoom = true;
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        var name = Rooms.CurrentRoom?.Name ?? _createName ?? "";
        gm.privateRoomID = name;
        Lobby?.updateRoomID(name);
    }

    public void OnJoinedRoom()
    {
        var gm = GameManager;
        var rooms = Rooms;
        if (!_requestPending)
        {
            // Not asked for by this client (an invitation or a test put it here): nothing to seat.
            return;
        }
        _requestPending = false;
        var room = rooms.CurrentRoom;
        if (room is null) return;
        _ownRoom = true;
        var isPrivate = room.CustomProperties.ContainsKey("pc") || gm.type == MyGameType.Private;
        if (isPrivate)
        {
            gm.type = MyGameType.Private;
            if (gm.JoinedByID)
            {
                var stake = room.CustomProperties.TryGetValue("pc", out var pc) && pc is int s && s >= 0 ? s : int.MaxValue;
                gm.payoutCoins = stake;
                if (gm.myPlayerData.GetCoins() < stake)
                {
                    LeaveQuietly();
                    NotEnoughCoins?.Invoke();
                    return;
                }
            }
        }
        else
        {
            // Every device must play the same bot throws: a room whose text does not read is no room to play in.
            if (!room.CustomProperties.TryGetValue("bt", out var bt) || !BotPlayers.extractBotMoves(gm, bt as string))
            {
                Engine.Log.Write("matchmaking: the room's bot moves do not read; leaving it");
                LeaveQuietly();
                Fail("The room could not be read");
                return;
            }
        }
        gm.firstPlayerInGame = room.CustomProperties.TryGetValue("fp", out var fp) && fp is int first ? first : 0;
        gm.avatarOpponent = null;
        gm.currentPlayersCount = 1;
        Array.Clear(_shown);
        Lobby?.setCancelButton();

        var others = rooms.Players.Where(p => !p.IsLocal && p.NickName != rooms.NickName).ToList();
        if (others.Count == 0)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (rooms.Players.Count >= gm.requiredPlayers && !isPrivate)
        {
            CloseRoom();
        }
        if (_createdRoom) return;
        Lobby?.HideBackButton();
        foreach (var other in others) SeatOpponent(other.NickName);
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (!InLobbyPhase) return;
        var gm = GameManager;
        CancelInvoke("StartGameWithBots");
        if (Rooms.Players.Count >= gm.requiredPlayers) CloseRoom();
        Lobby?.SetStartInteractable(true);
        SeatOpponent(player.NickName);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!InLobbyPhase) return;
        var gm = GameManager;
        var slot = gm.opponentsIDs.IndexOf(player.NickName);
        // Somebody the slots never held (a read still on its way was dropped): nothing to clear.
        if (slot < 0) return;
        PlayerDisconnected(slot);
        var others = Rooms.Players.Count(p => !p.IsLocal && p.NickName != Rooms.NickName);
        if (others == 0) Lobby?.SetStartInteractable(false);
        if (Rooms.IsMasterClient && gm.type != MyGameType.Private && !_starting) WaitForNewPlayer();
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        // During the match the seats are settled: a new master must not call for bots again.
        if (!InLobbyPhase) return;
        var gm = GameManager;
        if (gm.type == MyGameType.Private)
        {
            LeaveQuietly();
            Fail("Room closed");
            return;
        }
        if (newMaster.IsLocal || newMaster.NickName == Rooms.NickName) WaitForNewPlayer();
    }

    public void OnLeftRoom()
    {
        var gm = GameManager;
        roomOwner = false;
        _createdRoom = false;
        _starting = false;
        _ownRoom = false;
        CancelInvoke("StartGameWithBots");
        CancelInvoke("AddBots");
        CancelInvoke("startGameScene");
        // A new request may already be on its way (leave, then play again at once).
        if (_requestPending) return;
        gm.roomOwner = false;
        // The match scene resets the state itself when it is left; while it runs, a second load must stay refused.
        if (gm.gameSceneStarted && Engine.Scenes.ActiveScene == gm.GameScene) return;
        gm.resetAllData();
    }

    public void OnDisconnected(string cause)
    {
        if (!InLobbyPhase) return;
        _requestPending = false;
        StopJoinRoutine();
        Fail("Connection lost");
    }

    public void OnEvent(RoomEvent roomEvent)
    {
        var rooms = _rooms;
        if (rooms is null || roomEvent.SenderActor == rooms.LocalActorNumber) return;
        switch (roomEvent.Code)
        {
            case (byte)EnumRoom.ReadyToPlay:
                if (roomEvent.Content is int) GameManager.readyPlayersCount++;
                break;
            case (byte)EnumRoom.StartGame:
            case (byte)EnumRoom.BeginPrivateGame:
                if (FromMaster(roomEvent)) LoadGameScene();
                break;
            case (byte)EnumRoom.StartWithBots:
                if (FromMaster(roomEvent) && InLobbyPhase) LoadBots(BotIdsOf(roomEvent.Content));
                break;
        }
    }

    // Only the master client decides when the room starts or gets bots.
    private bool FromMaster(RoomEvent e) => _rooms?.MasterClient is { } master && master.ActorNumber == e.SenderActor;

    private static List<string>? BotIdsOf(object? content)
    {
        if (content is not string text || text.Length == 0) return null;
        var ids = text.Split(';').Where(BotPlayers.IsBot).Distinct().Take(3).ToList();
        return ids.Count == 0 ? null : ids;
    }

    // ----- opponents -----

    /// <summary>The lowest free opponent slot; 0 when all three are taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = GameManager.opponentsIDs;
        for (var i = 0; i < ids.Count; i++) if (ids[i] is null) return i;
        return 0;
    }

    private void SeatOpponent(string id)
    {
        var gm = GameManager;
        if (gm.opponentsIDs.Contains(id)) return;
        var slot = GetFirstFreeSlot();
        gm.opponentsIDs[slot] = id;
        var profiles = UserData;
        if (profiles is null)
        {
            ShowOpponent(slot, id, null);
            return;
        }
        profiles.GetUserData(id, data => ShowOpponent(slot, id, data), error =>
        {
            Engine.Log.Write("matchmaking: profile of " + id + " not read: " + error);
            ShowOpponent(slot, id, null);
        });
    }

    /// <summary>
    /// Fills a slot from an opponent's profile. A record without a sign-in kind or name, or one that
    /// could not be read, still shows the player, as a guest with the first avatar: a seat that is
    /// taken but never shown would keep the lobby waiting for ever.
    /// </summary>
    private void ShowOpponent(int slot, string id, IReadOnlyDictionary<string, string>? data)
    {
        var gm = GameManager;
        // The player left (or the request ended) while the read was on its way.
        if (gm.opponentsIDs[slot] != id || !InLobbyPhase) return;
        var avatars = StaticGameVariablesController.Find(Engine)?.avatars ?? [];
        var name = data is not null && data.TryGetValue(MyPlayerData.PlayerName, out var n) && !string.IsNullOrWhiteSpace(n) ? n : GuestName;
        var avatar = avatars.Length > 0 ? avatars[0] : null;
        if (data is not null && data.TryGetValue(MyPlayerData.AvatarIndexKey, out var index))
        {
            // The social picture is not downloaded here: the last picture of the set stands for it.
            if (index == "sn") avatar = avatars.Length > 0 ? avatars[^1] : null;
            else if (int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k < avatars.Length) avatar = avatars[k];
        }
        gm.opponentsNames[slot] = name;
        gm.opponentsAvatars[slot] = avatar;
        gm.avatarOpponent = avatar;
        PlayerJoined(slot, id);
    }

    /// <summary>A player or bot is shown in a slot: counted, and on the master the bots timer or the start follows.</summary>
    public void PlayerJoined(int slot, string id)
    {
        var gm = GameManager;
        if (slot < 0 || slot >= _shown.Length || _shown[slot]) return;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        _shown[slot] = true;
        Lobby?.PlayerJoined(slot, id);
        var master = _rooms?.IsMasterClient ?? false;
        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            if (master) WaitForNewPlayer();
            return;
        }
        if (master) StartGame();
        Lobby?.SeatsFilled();
    }

    /// <summary>An opponent left the lobby: the slot is free again.</summary>
    public void PlayerDisconnected(int slot)
    {
        var gm = GameManager;
        if (slot < 0 || slot >= gm.opponentsIDs.Count) return;
        if (_shown[slot]) gm.currentPlayersCount--;
        _shown[slot] = false;
        gm.opponentsIDs[slot] = null;
        gm.opponentsNames[slot] = null;
        gm.opponentsAvatars[slot] = null;
        gm.opponentDisconnected = true;
        Lobby?.PlayerDisconnected(slot);
    }

    // ----- stand-by bots -----

    /// <summary>(Re)starts the bots timer: master of a random room only.</summary>
    public void WaitForNewPlayer()
    {
        var rooms = _rooms;
        if (rooms is null || !rooms.IsMasterClient || GameManager.type == MyGameType.Private || _starting) return;
        CancelInvoke("StartGameWithBots");
        Invoke("StartGameWithBots", StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
        _botsDue = Engine.Time.Time + StaticStrings.WaitTimeUntilStartWithBots;
    }

    private float _botsDue;

    /// <summary>The room is closed and the bots are on their way.</summary>
    public bool BotsComing => IsInvoking("AddBots");

    /// <summary>Game seconds until the bots come, while the timer runs.</summary>
    public float? BotsDueIn => IsInvoking("StartGameWithBots") ? Math.Max(0, _botsDue - Engine.Time.Time) : null;

    public void StartGameWithBots()
    {
        var rooms = _rooms;
        if (rooms is null || !rooms.IsMasterClient) return;
        if (rooms.Players.Count < GameManager.requiredPlayers) LoadBots(null);
    }

    /// <summary>Closes the room; the master seats its bots 3 s later, the others at once.</summary>
    public void LoadBots(IReadOnlyList<string>? botIds)
    {
        CloseRoom();
        if (_rooms?.IsMasterClient ?? false) Invoke("AddBots", BotsDelay, () => AddBots(null));
        else AddBots(botIds);
    }

    /// <summary>
    /// Bots into the free slots. The master names the bot ids in its event, and the others use
    /// exactly those: a slot freed by a leaver could otherwise give different ids on different
    /// devices, and the seats are ordered by id.
    /// </summary>
    public void AddBots(IReadOnlyList<string>? botIds)
    {
        var gm = GameManager;
        var rooms = _rooms;
        if (rooms is null || rooms.Players.Count >= gm.requiredPlayers) return;
        var free = new List<int>();
        for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] is null) free.Add(i);
        var ids = botIds?.Where(id => !gm.opponentsIDs.Contains(id)).ToList() ?? free.Select(BotPlayers.BotId).ToList();
        if (rooms.IsMasterClient) rooms.RaiseEvent((byte)EnumRoom.StartWithBots, string.Join(";", ids));
        for (var k = 0; k < free.Count && k < ids.Count; k++) StartRoutine(AddBot(free[k], ids[k]));
    }

    private IEnumerator<object?> AddBot(int slot, string id)
    {
        yield return Wait.Seconds(slot + (float)Engine.Random.NextDouble() * 0.9f);
        var gm = GameManager;
        if (!InLobbyPhase || gm.opponentsIDs[slot] is not null) yield break;
        var avatars = StaticGameVariablesController.Find(Engine)?.avatars ?? [];
        gm.opponentsAvatars[slot] = BotPlayers.BotAvatar(Engine.Random, avatars);
        gm.opponentsIDs[slot] = id;
        gm.opponentsNames[slot] = BotPlayers.BotName(Engine.Random);
        PlayerJoined(slot, id);
    }

    // ----- starting the match -----

    /// <summary>The master's start: the room is closed, the scene changes 3 s later.</summary>
    public void StartGame()
    {
        if (_starting) return;
        _starting = true;
        CloseRoom();
        CancelInvoke("StartGameWithBots");
        CancelInvoke("startGameScene");
        Invoke("startGameScene", StartDelay, startGameScene);
    }

    /// <summary>The private creator's start button: however many are present.</summary>
    public void StartGamePrivate()
    {
        var rooms = _rooms;
        if (rooms is null || !rooms.InRoom || GameManager.type != MyGameType.Private) return;
        if (rooms.Players.Count < 2) return;
        StartGame();
    }

    public bool Starting => _starting;

    public void startGameScene()
    {
        var gm = GameManager;
        var rooms = _rooms;
        if (rooms is null || !rooms.InRoom) { _starting = false; return; }
        var isPrivate = gm.type == MyGameType.Private;
        if (gm.currentPlayersCount >= gm.requiredPlayers || isPrivate)
        {
            if (isPrivate) gm.requiredPlayers = Math.Max(2, rooms.Players.Count);
            LoadGameScene();
            rooms.RaiseEvent((byte)(isPrivate ? EnumRoom.BeginPrivateGame : EnumRoom.StartGame), null);
            return;
        }
        _starting = false;
        if (rooms.IsMasterClient) WaitForNewPlayer();
    }

    public void LoadGameScene()
    {
        var gm = GameManager;
        gm.GameScene = "GameScene";
        if (gm.gameSceneStarted) return;
        CancelInvoke("StartGameWithBots");
        CancelInvoke("AddBots");
        StopAllRoutines();
        _joinRoutine = null;
        gm.gameSceneStarted = true;
        _starting = false;
        if (gm.type == MyGameType.Private && _rooms is { } rooms) gm.requiredPlayers = Math.Max(2, rooms.Players.Count);
        if (Engine.Scenes.IsRegistered(gm.GameScene)) Engine.Scenes.Load(gm.GameScene);
        MatchSceneRequested?.Invoke();
    }

    // ----- leaving -----

    /// <summary>Leaves the room (or stops the way into one) from the lobby.</summary>
    public void CancelWaitingForPlayer()
    {
        StopJoinRoutine();
        var wasPending = _requestPending;
        _requestPending = false;
        CancelInvoke("StartGameWithBots");
        CancelInvoke("AddBots");
        CancelInvoke("startGameScene");
        _starting = false;
        var rooms = _rooms;
        if (rooms is not null && rooms.InRoom) rooms.LeaveRoom();
        else if (wasPending || !GameManager.gameSceneStarted)
        {
            GameManager.resetAllData();
            GameManager.roomOwner = false;
        }
    }

    // ----- helpers -----

    private bool BeginRequest()
    {
        var gm = GameManager;
        if (_requestPending || _starting || gm.gameSceneStarted) return false;
        if (_rooms is { InRoom: true }) return false;
        StopJoinRoutine();
        gm.resetAllData();
        Array.Clear(_shown);
        _createdRoom = false;
        roomOwner = false;
        _requestPending = true;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;
        return true;
    }

    public bool RequestPending => _requestPending;

    private void StopJoinRoutine()
    {
        StopRoutine(_joinRoutine);
        _joinRoutine = null;
    }

    private void CloseRoom()
    {
        var rooms = _rooms;
        if (rooms is null || !rooms.InRoom || !rooms.IsMasterClient) return;
        rooms.SetRoomOpen(false);
        rooms.SetRoomVisible(false);
    }

    private void LeaveQuietly()
    {
        _requestPending = false;
        if (_rooms is { InRoom: true } rooms) rooms.LeaveRoom();
    }

    private void Fail(string reason)
    {
        _requestPending = false;
        _createOptions = null;
        StopJoinRoutine();
        Engine.Log.Write("matchmaking: " + reason);
        Lobby?.ShowJoinFailed(reason);
        JoinFailed?.Invoke(reason);
    }
}
