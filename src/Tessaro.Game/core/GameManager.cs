using Tessaro.Engine;

namespace Tessaro.Game.Core;

/// <summary>
/// The state one client shares across scenes: the match being prepared or played, the local
/// player's identity and profile, the pre-drawn bot throws. One per client, kept in the engine's
/// services (several clients may run in one process).
/// </summary>
public sealed class GameManager
{
    // ----- match settings and progress -----
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int requiredPlayers = 4;
    public int payoutCoins = 15000000;
    public string? privateRoomID;
    public bool roomOwner;
    public int tableNumber;
    public bool JoinedByID;
    public bool offlineMode;
    public string GameScene = "GameScene";
    public bool gameSceneStarted;
    public int currentPlayersCount;
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public List<string?> opponentsIDs = [null, null, null];
    public List<string?> opponentsNames = [null, null, null];
    public List<Sprite?> opponentsAvatars = [null, null, null];
    public Sprite? avatarOpponent;
    public bool opponentDisconnected;
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public float playerTime = 20.0f;
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];
    public IMiniGame? miniGame;

    // ----- registrations -----
    /// <summary>The lobby screen of the menu scene, while it exists.</summary>
    public ILobbyScreen? controlAvatars;

    // ----- local player -----
    public MyPlayerData myPlayerData = new();
    public string nameMy = "";
    public Sprite? avatarMy;
    public Sprite? socialAvatar;
    public string? avatarMyUrl;
    public bool LinkSnAccount;
    public bool logged;
    public string invitationID = "";
    public bool inviteFriendActivated;
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];

    /// <summary>The presence and invitations connection, shared with the screens that show presence.</summary>
    public Tessaro.Game.Platform.Chat.IChatService? chatClient;

    /// <summary>The dialog an incoming invitation opens; the menu registers it, a match scene leaves it null.</summary>
    public IInvitationDialog? invitationDialog;

    /// <summary>The friends screen while it exists.</summary>
    public IFriendsScreen? friendsMenu;

    /// <summary>
    /// The local player's backend id: also the room-service nickname and the id of the local seat.
    /// Set at sign-in (or by the offline start).
    /// </summary>
    public string MyPlayerId = "";

    /// <summary>Returns the matchmaking fields to their start values between matches.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        opponentsIDs = [null, null, null];
        opponentsAvatars = [null, null, null];
        opponentsNames = [null, null, null];
        currentPlayersCount = 0;
        opponentDisconnected = false;
        offlineMode = false;
    }

    /// <summary>The client's shared state, created on first use.</summary>
    public static GameManager Of(GameEngine engine)
    {
        var gm = engine.Services.TryGet<GameManager>();
        if (gm is null)
        {
            gm = new GameManager();
            engine.Services.Set(gm);
        }
        return gm;
    }
}
