using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Chat;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Online;

/// <summary>
/// The online session of one client: signs in (guest, e-mail, registration, social stand-in), writes a new
/// account's profile, gets the room token, connects to the room service, reads the profile and opens the menu.
/// A failed step shows the connection-lost dialog, which runs that step again, by itself after a growing delay
/// or at once from its button. One per client, made by the composition root and kept across scenes.
/// </summary>
public sealed class OnlineManager : GameBehaviour, IRoomCallbacks
{
    public const string ObjectName = "OnlineManager";
    public const string GameVersion = "1.4";
    public const string UniqueIdKey = "unique_identifier";
    public const string EmailKey = "email_account";
    public const string PasswordKey = "password";
    public const string GuestNameKey = "GuestPlayerName";
    public const string RememberKey = "RememberMe";
    public const string MenuScene = "MenuScene";
    public const string LoginScene = "LoginSplash";

    /// <summary>A token this close to its end is replaced before it is used again.</summary>
    private static readonly TimeSpan TokenMargin = TimeSpan.FromMinutes(1);

    private Action? _signIn;
    private readonly List<(Action Run, Action Fail)> _waitingForServer = [];
    private bool _serverGone;
    private bool _paused;
    private int _failures;
    private DateTimeOffset _tokenExpires;
    private bool _profileLoaded;

    /// <summary>The clients of the game server; null until it answers.</summary>
    public OnlineServices? Services { get; private set; }

    /// <summary>The dialog this session shows when a step fails; set by the composition root.</summary>
    public ConnectionLostController? connectionLost { get; set; }

    public SocialIdentityKeeper Identities => _identities ??= new SocialIdentityKeeper(Engine);
    private SocialIdentityKeeper? _identities;

    // ----- the session -----
    public string? BackendId { get; private set; }
    public string? authToken { get; private set; }
    public bool isInMaster { get; private set; }
    public bool isInLobby { get; private set; }
    public bool roomOwner { get; set; }

    /// <summary>How the current session signed in ("Guest", "EmailAccount", "Social"), empty before.</summary>
    public string LoggedType { get; private set; } = "";

    /// <summary>A sign-in is under way: its buttons must not start another.</summary>
    public bool Busy { get; private set; }

    /// <summary>The step the connection-lost dialog waits to run again; None when nothing failed.</summary>
    public SignInStep FailedStep { get; private set; }

    /// <summary>Signed in, profile read, in the room service's lobby.</summary>
    public bool Ready => _profileLoaded && isInLobby;

    /// <summary>Busy or failure state changed (for the sign-in screens).</summary>
    public event Action? Changed;

    /// <summary>A form-level refusal: what ("email", "register", "social"), and why.</summary>
    public event Action<string, BackendError>? Refused;

    /// <summary>The profile has been read (the menu follows once the lobby is joined).</summary>
    public event Action? SignedIn;

    /// <summary>A step failed; the dialog shows and a retry is scheduled.</summary>
    public event Action<SignInStep, BackendError>? Lost;

    /// <summary>Remember the sign-in (and the e-mail credentials) for the next start.</summary>
    public bool RememberMe
    {
        get => Engine.Preferences.GetInt(RememberKey, 1) != 0;
        set
        {
            Engine.Preferences.SetInt(RememberKey, value ? 1 : 0);
            Engine.Preferences.Save();
        }
    }

    protected override void Awake()
    {
        Object.SurvivesSceneLoads = true;
        // Matchmaking lives as long as the session: it counts the ready events from the first room on.
        Matchmaker.Of(Engine);
    }

    // ----- matchmaking (the work is the matchmaker's) -----

    public Matchmaker Matchmaking => Matchmaker.Of(Engine);

    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();

    public void CreatePrivateRoom() => Matchmaking.CreatePrivateRoom();

    public Matchmaker.CodeOutcome JoinPrivateRoom(string code) => Matchmaking.JoinPrivateRoom(code);

    public void StartGame() => Matchmaking.StartGame();

    public void WaitForNewPlayer() => Matchmaking.WaitForNewPlayer();

    public void LoadGameScene() => Matchmaking.LoadGameScene();

    public int GetFirstFreeSlot() => Matchmaking.GetFirstFreeSlot();

    /// <summary>Leaves the room or the way into one.</summary>
    public void LeaveRoom() => Matchmaking.CancelWaitingForPlayer();

    // ----- the game server's clients -----

    /// <summary>The game server answered; a sign-in asked for before runs now.</summary>
    public void UseServices(OnlineServices services)
    {
        Services = services;
        services.Rooms.AddCallbackTarget(this);
        services.Rooms.BackgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
        Friends = new BackendFriendsService(services.Backend);
        Engine.Services.Set<IFriendsService>(Friends);
        var waiting = _waitingForServer.ToArray();
        _waitingForServer.Clear();
        foreach (var w in waiting) w.Run();
    }

    /// <summary>No game server will answer: a sign-in shows the connection-lost dialog.</summary>
    public void ServerUnavailable()
    {
        _serverGone = true;
        var waiting = _waitingForServer.ToArray();
        _waitingForServer.Clear();
        foreach (var w in waiting) w.Fail();
    }

    /// <summary>Runs now when the server's clients are here, once they are when it is still starting, else fails.</summary>
    private void WhenServer(Action run, Action fail)
    {
        if (Services is not null) run();
        else if (_serverGone) fail();
        else _waitingForServer.Add((run, fail));
    }

    private static readonly BackendError NoServer = new(ErrorCodes.NetworkError, "The game server is not running", 0);

    private IBackendService Backend => Services!.Backend;

    // ----- sign-in paths -----

    /// <summary>Signs in the way stored at the last start; false when nothing usable is stored (the login screen shows).</summary>
    public bool ResumeStoredSignIn()
    {
        switch (Engine.Preferences.GetString(LoggedTypes.Key))
        {
            case LoggedTypes.Guest:
                Login();
                return true;
            case LoggedTypes.EmailAccount when StoredCredentials() is not null:
                LoginWithEmailAccount();
                return true;
            case LoggedTypes.Social when Identities.Current is { } identity:
                LoginWithSocial(identity.Id);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Guest sign-in with this device's identifier; a new account takes the typed name when it is a valid one.</summary>
    public void Login(string? typedName = null)
    {
        var name = typedName?.Trim();
        if (!string.IsNullOrEmpty(name) && PlayerNameRule.Problem(name) is { } why)
        {
            Refused?.Invoke("guest", new BackendError(ErrorCodes.InvalidValue, why, 0));
            return;
        }
        if (!string.IsNullOrEmpty(name))
        {
            Engine.Preferences.SetString(GuestNameKey, name);
            Engine.Preferences.Save();
        }
        Begin(() =>
        {
            var id = Engine.Preferences.GetString(UniqueIdKey);
            if (!Guid.TryParse(id, out _))
            {
                id = Guid.NewGuid().ToString("D");
                Engine.Preferences.SetString(UniqueIdKey, id);
                Engine.Preferences.Save();
            }
            Backend.LoginWithCustomId(StaticStrings.BackendTitleID, id, true, r =>
            {
                SignedInAs(r, LoggedTypes.Guest);
                var update = new Dictionary<string, string> { [LoggedTypes.Key] = LoggedTypes.Guest };
                if (r.NewlyCreated)
                {
                    setInitNewAccountData(false);
                    update[MyPlayerData.PlayerName] = string.IsNullOrEmpty(name) ? NewGuestName() : name;
                }
                else CheckIfFirstTitleLogin(r.PlayerId, false);
                SetDisplayName();
                GameManager.myPlayerData.UpdateUserData(update);
                RememberLoggedType(LoggedTypes.Guest);
                GetRoomToken();
            }, e => Fail(SignInStep.SignIn, e));
        });
    }

    /// <summary>E-mail sign-in with the remembered credentials.</summary>
    public void LoginWithEmailAccount()
    {
        if (StoredCredentials() is not { } c)
        {
            Refused?.Invoke("email", new BackendError("no_credentials", "Sign in with your e-mail address and password", 0));
            return;
        }
        LoginWithEmailAccount(c.Email, c.Password, fromStore: true);
    }

    /// <summary>E-mail sign-in with the form's fields.</summary>
    public void LoginWithEmailAccount(string email, string password) => LoginWithEmailAccount(email.Trim(), password, fromStore: false);

    private void LoginWithEmailAccount(string email, string password, bool fromStore)
    {
        if (!EmailAddressRule.IsValid(email))
        {
            Refused?.Invoke("email", new BackendError(ErrorCodes.InvalidEmail, "Enter a valid e-mail address", 0));
            return;
        }
        if (password.Length == 0)
        {
            Refused?.Invoke("email", new BackendError(ErrorCodes.InvalidPassword, "Enter your password", 0));
            return;
        }
        Begin(() => Backend.LoginWithEmailAddress(StaticStrings.BackendTitleID, email, password, r =>
        {
            SignedInAs(r, LoggedTypes.EmailAccount);
            if (RememberMe || fromStore) StoreCredentials(email, password);
            RememberLoggedType(LoggedTypes.EmailAccount);
            if (r.NewlyCreated) setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(r.PlayerId, false);
            Backend.GetUserData(r.PlayerId, [MyPlayerData.PlayerName], d =>
            {
                if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var stored)) GameManager.nameMy = stored;
                else
                {
                    if (!PlayerNameRule.IsValid(GameManager.nameMy)) GameManager.nameMy = NewGuestName();
                    GameManager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = GameManager.nameMy });
                }
            }, e => Engine.Log.Write("e-mail sign-in: name not read: " + e.Message));
            GameManager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [LoggedTypes.Key] = LoggedTypes.EmailAccount });
            GetRoomToken();
        }, e =>
        {
            if (e.Code == ErrorCodes.NetworkError) { Fail(SignInStep.SignIn, e); return; }
            if (fromStore && e.Code == ErrorCodes.InvalidCredentials)
            {
                // A changed password or another account: the stored pair must not be tried again.
                ForgetCredentials();
                Engine.Preferences.DeleteKey(LoggedTypes.Key);
                Engine.Preferences.Save();
                e = e with { Message = "Your saved password no longer works. Sign in again." };
            }
            RefuseSignIn("email", e);
        }));
    }

    /// <summary>Registration from the form; a refusal carries the message for the form.</summary>
    public void RegisterNewAccountWithID(string email, string password, string nickname)
    {
        email = email.Trim();
        nickname = nickname.Trim();
        BackendError? invalid = null;
        if (!EmailAddressRule.IsValid(email)) invalid = new(ErrorCodes.InvalidEmail, "Invalid input specified: enter a valid e-mail address (lower case)", 0);
        else if (password.Length < AccountLimits.MinPasswordLength || password.Length > AccountLimits.MaxPasswordLength)
            invalid = new(ErrorCodes.InvalidPassword, $"Invalid input specified: the password needs {AccountLimits.MinPasswordLength} to {AccountLimits.MaxPasswordLength} characters", 0);
        else if (PlayerNameRule.Problem(nickname) is { } why) invalid = new(ErrorCodes.InvalidName, "Invalid input specified: " + why.ToLowerInvariant(), 0);
        if (invalid is not null)
        {
            Refused?.Invoke("register", invalid);
            return;
        }
        Begin(() => Backend.RegisterWithEmailAddress(StaticStrings.BackendTitleID, email, password, r =>
        {
            SignedInAs(r, LoggedTypes.EmailAccount);
            if (RememberMe) StoreCredentials(email, password);
            RememberLoggedType(LoggedTypes.EmailAccount);
            GameManager.nameMy = nickname;
            setInitNewAccountData(false);
            SetDisplayName();
            GameManager.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [LoggedTypes.Key] = LoggedTypes.EmailAccount,
                [MyPlayerData.PlayerName] = nickname,
            });
            GetRoomToken();
        }, e =>
        {
            if (e.Code == ErrorCodes.NetworkError) Fail(SignInStep.SignIn, e);
            else RefuseSignIn("register", e);
        }));
    }

    /// <summary>Sends the recovery mail; the answer is the text for the form and whether it went out.</summary>
    public void resetPassword(string email, Action<bool, string> done)
    {
        email = email.Trim();
        if (!EmailAddressRule.IsValid(email))
        {
            done(false, "Enter a valid e-mail address");
            return;
        }
        WhenServer(() => Backend.SendAccountRecoveryEmail(StaticStrings.BackendTitleID, email,
            () => done(true, "Email sent to your address. Check your inbox"),
            e => done(false, RecoveryFailureText(e))), () => done(false, RecoveryFailureText(NoServer)));
    }

    /// <summary>Only an unknown address reads as one; every other failure says what it was.</summary>
    public static string RecoveryFailureText(BackendError e) => e.Code switch
    {
        ErrorCodes.AccountNotFound => "Account with specified email doesn't exist",
        ErrorCodes.InvalidEmail => "Enter a valid e-mail address",
        ErrorCodes.RateLimited => "Too many tries. Wait a minute and try again",
        ErrorCodes.MailFailed => "The mail could not be sent. Try again later",
        ErrorCodes.NetworkError => "The game server could not be reached. Try again",
        _ => "The mail could not be sent: " + e.Message,
    };

    /// <summary>Makes a social identity on the stand-in and keeps its secret.</summary>
    public void CreateSocialIdentity(string name, Action<Protocol.Accounts.Social.CreatedSocialIdentity> onSuccess, Action<BackendError> onFailure)
    {
        WhenServer(() => Services!.Social.CreateIdentity(name.Trim(), created =>
        {
            Identities.Keep(created);
            onSuccess(created);
        }, onFailure), () => onFailure(NoServer));
    }

    /// <summary>Social sign-in as an identity this client holds the secret of.</summary>
    public void LoginWithSocial(string identityId)
    {
        if (Identities.Find(identityId) is not { } identity)
        {
            Refused?.Invoke("social", new BackendError(ErrorCodes.IdentityNotFound, "This identity is not known on this computer", 0));
            return;
        }
        Begin(() => Services!.Social.SignInAs(identity.Id, identity.SignInSecret, token =>
        {
            var gm = GameManager;
            gm.nameMy = FitName(identity.Name);
            gm.avatarMyUrl = identity.PictureUrl;
            Backend.LoginWithSocialNetwork(StaticStrings.BackendTitleID, token.AccessToken, true, r =>
            {
                SignedInAs(r, LoggedTypes.Social);
                if (r.NewlyCreated)
                {
                    setInitNewAccountData(true);
                    gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "sn" });
                }
                else CheckIfFirstTitleLogin(r.PlayerId, true);
                SetDisplayName();
                var update = new Dictionary<string, string>
                {
                    [LoggedTypes.Key] = LoggedTypes.Social,
                    ["SocialID"] = token.UserId,
                    ["PlayerAvatarUrl"] = identity.PictureUrl,
                };
                if (r.NewlyCreated) update[MyPlayerData.PlayerName] = gm.nameMy;
                else
                {
                    Backend.GetUserData(r.PlayerId, [MyPlayerData.PlayerName], d =>
                    {
                        if (d.Data.TryGetValue(MyPlayerData.PlayerName, out var stored)) gm.nameMy = stored;
                        else gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = gm.nameMy, [MyPlayerData.AvatarIndexKey] = "sn" });
                    }, e => Engine.Log.Write("social sign-in: name not read: " + e.Message));
                }
                gm.myPlayerData.UpdateUserData(update);
                Identities.MakeCurrent(identity.Id);
                RememberLoggedType(LoggedTypes.Social);
                GetRoomToken();
            }, e => Fail(SignInStep.SignIn, e));
        }, e =>
        {
            if (e.Code is ErrorCodes.IdentityNotFound or ErrorCodes.InvalidIdentitySecret) RefuseSignIn("social", e);
            else Fail(SignInStep.SignIn, e);
        }));
    }

    /// <summary>
    /// Adds a social identity to the signed-in account. Never takes an identity over from another account;
    /// the answer is null on success, else the text for the player.
    /// </summary>
    public void LinkSocialAccount(string identityId, Action<string?> done)
    {
        if (Services is null || BackendId is null || Identities.Find(identityId) is not { } identity)
        {
            done("Sign in first");
            return;
        }
        Services.Social.SignInAs(identity.Id, identity.SignInSecret, token =>
            Backend.LinkSocialAccount(token.AccessToken, false, linked =>
            {
                var gm = GameManager;
                gm.avatarMyUrl = identity.PictureUrl;
                SocialManager.Of(Engine).getMyProfilePicture();
                gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
                {
                    [LoggedTypes.Key] = LoggedTypes.Social,
                    ["SocialID"] = linked.SocialId,
                    ["PlayerAvatarUrl"] = identity.PictureUrl,
                    [MyPlayerData.PlayerName] = gm.nameMy,
                    [MyPlayerData.AvatarIndexKey] = "sn",
                });
                // Stored only now: a refused link leaves the old way of signing in.
                LoggedType = LoggedTypes.Social;
                Identities.MakeCurrent(identity.Id);
                RememberLoggedType(LoggedTypes.Social);
                // the link bonus is the server's to pay, once per account; the link is done when it has answered
                if (Economy is not { } economy) done(null);
                else economy.Bonus(RewardKinds.SocialLink, null, r =>
                {
                    gm.myPlayerData.Mirror(r.Values);
                    done(null);
                }, e =>
                {
                    Engine.Log.Write("link bonus: " + e.Message);
                    done(null);
                });
            }, e => done(e.Code == ErrorCodes.SocialLinkedElsewhere
                ? "This social account already belongs to another player. Sign in with it instead."
                : "The account could not be linked: " + e.Message)),
            e => done("The social network did not sign you in: " + e.Message));
    }

    /// <summary>Writes the initial profile when the account has none yet.</summary>
    public void CheckIfFirstTitleLogin(string id, bool social) =>
        Backend.GetUserData(id, [MyPlayerData.TitleFirstLoginKey], d =>
        {
            if (!d.Data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) setInitNewAccountData(social);
        }, e => Engine.Log.Write("first sign-in check failed: " + e.Message));

    // ----- token, connection, profile -----

    public void GetRoomToken()
    {
        Backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t =>
        {
            authToken = t.Token;
            _tokenExpires = t.ExpiresAt;
            OnRoomAuthenticationSuccess();
        }, e => Fail(SignInStep.Token, e));
    }

    /// <summary>
    /// A room token with time left, for a hub client that reconnects (from any thread): the current one, or a new
    /// one asked for; null when none can be had.
    /// </summary>
    public Task<string?> FreshRoomTokenAsync()
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Engine.Dispatcher.Post(() =>
        {
            if (Services is null || BackendId is null) answer.SetResult(null);
            else if (authToken is { } t && _tokenExpires - DateTimeOffset.UtcNow > TokenMargin) answer.SetResult(t);
            else Backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, r =>
            {
                authToken = r.Token;
                _tokenExpires = r.ExpiresAt;
                answer.SetResult(r.Token);
            }, _ => answer.SetResult(null));
        });
        return answer.Task;
    }

    private void OnRoomAuthenticationSuccess()
    {
        // Calls reach the same server as this player; a call engine asks for a fresh token whenever it connects.
        if (Engine.Services.TryGet<RealtimeClientSettings>() is { } realtime && BackendId is { } id && authToken is { } token)
            Engine.Services.Set<ICallServiceFactory>(SignalRCallServiceFactory.For(Engine, realtime, id, token, FreshRoomTokenAsync));
        ConnectRooms();
        connectToChat();
        if (!_profileLoaded) getPlayerDataRequest();
    }

    private void ConnectRooms()
    {
        var rooms = Services!.Rooms;
        switch (rooms.State)
        {
            case RoomClientState.Disconnected:
                rooms.Connect(BackendId!, authToken!, GameVersion);
                break;
            case RoomClientState.Disconnecting:
                // the last session's connection is still closing
                Invoke(nameof(ConnectRooms), 0.1f, ConnectRooms);
                break;
            default:
                if (rooms.IsConnectedAndReady && !rooms.InLobby && !rooms.InRoom) OnConnectedToMaster();
                break;
        }
    }

    /// <summary>Reads the local player's whole profile, then waits for the lobby and opens the menu.</summary>
    public void getPlayerDataRequest()
    {
        var id = BackendId!;
        Backend.GetUserData(id, null, r =>
        {
            if (id != BackendId) return;
            var gm = GameManager;
            gm.myPlayerData = new MyPlayerData(r.Data, true, Services!.UserData) { Log = Engine.Log.Write };
            gm.MyPlayerId = id;
            gm.nameMy = gm.myPlayerData.GetPlayerName();
            gm.avatarMy = AvatarFor(gm.myPlayerData.GetAvatarIndex());
            if (r.Data.TryGetValue("PlayerAvatarUrl", out var pictureUrl) && pictureUrl.Length > 0) gm.avatarMyUrl ??= pictureUrl;
            // the first avatar shows until the picture arrives, and stays when it cannot be had
            if (gm.myPlayerData.GetAvatarIndex() == "sn") SocialManager.Of(Engine).getMyProfilePicture();
            _profileLoaded = true;
            SignedIn?.Invoke();
            CheckReady();
            loadSceneMenu();
        }, e => Fail(SignInStep.Profile, e));
    }

    /// <summary>The picture for a stored "AvatarIndex": "sn" is the social picture, a bad value the first avatar.</summary>
    public Sprite? AvatarFor(string? index)
    {
        var pictures = StaticGameVariablesController.Find(Engine);
        if (index == "sn" && GameManager.socialAvatar is { } social) return social;
        var i = int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return pictures?.Avatar(i);
    }

    /// <summary>Waits until the room service is in the lobby, then loads the menu.</summary>
    public void loadSceneMenu() => Invoke(nameof(loadSceneMenu), 0.1f, () =>
    {
        if (!_profileLoaded) return;
        if (isInMaster && isInLobby)
        {
            if (Engine.Scenes.ActiveScene == LoginScene) Engine.Scenes.Load(MenuScene);
            return;
        }
        loadSceneMenu();
    });

    // ----- room-service callbacks -----

    public void OnConnectedToMaster()
    {
        AssertMainThread();
        isInMaster = true;
        Services!.Rooms.JoinLobby();
    }

    public void OnJoinedLobby()
    {
        isInLobby = true;
        CheckReady();
    }

    public void OnLeftLobby()
    {
        isInMaster = false;
        isInLobby = false;
    }

    public void OnDisconnected(string cause)
    {
        isInMaster = false;
        isInLobby = false;
        // our own sign-out, or a connection that belonged to a session already left
        if (cause == "DisconnectByClientLogic" || BackendId is null) return;
        Engine.Log.Write("room service lost: " + cause);
        Fail(SignInStep.Connect, new BackendError(ErrorCodes.NetworkError, "The connection to the game server was lost", 0));
    }

    // ----- failures and retry -----

    /// <summary>Runs the failed step again now (the dialog's retry button).</summary>
    public void Retry()
    {
        CancelInvoke(nameof(Retry));
        var step = FailedStep;
        if (step == SignInStep.None) return;
        FailedStep = SignInStep.None;
        connectionLost?.ShowTrying();
        Changed?.Invoke();
        switch (step)
        {
            case SignInStep.SignIn:
                Busy = false;
                if (_signIn is { } again) Begin(again);
                break;
            case SignInStep.Token:
                GetRoomToken();
                break;
            case SignInStep.Connect:
                // a token about to run out is replaced first, so the reconnect is not refused
                if (authToken is null || _tokenExpires - DateTimeOffset.UtcNow < TokenMargin) GetRoomToken();
                else ConnectRooms();
                break;
            case SignInStep.Profile:
                getPlayerDataRequest();
                break;
        }
    }

    /// <summary>The window was minimised or restored; retries wait for the player to come back.</summary>
    public void OnPaused(bool paused)
    {
        _paused = paused;
        if (!paused && FailedStep != SignInStep.None) Retry();
    }

    private void Fail(SignInStep step, BackendError error)
    {
        Engine.Log.Write($"online: {step} failed: {error.Code} {error.Message}");
        FailedStep = step;
        _failures++;
        var delay = RetryDelays.After(_failures);
        connectionLost?.showDialog(error.Message, delay);
        CancelInvoke(nameof(Retry));
        if (!_paused) Invoke(nameof(Retry), delay, Retry);
        Changed?.Invoke();
        Lost?.Invoke(step, error);
    }

    private void CheckReady()
    {
        if (!Ready) return;
        Busy = false;
        _failures = 0;
        CancelInvoke(nameof(Retry));
        FailedStep = SignInStep.None;
        connectionLost?.hideDialog();
        Changed?.Invoke();
    }

    private void RefuseSignIn(string what, BackendError e)
    {
        Busy = false;
        _signIn = null;
        FailedStep = SignInStep.None;
        CancelInvoke(nameof(Retry));
        connectionLost?.hideDialog();
        Changed?.Invoke();
        Refused?.Invoke(what, e);
    }

    // ----- profile writers -----

    public void setInitNewAccountData(bool social) => GameManager.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(social));

    // Coins and packs are the server's: the economy operations (IEconomyService) change them, and the
    // local copy shows what they answered.

    /// <summary>The developers' coin grant; the answer is null when the coins arrived, else why not.</summary>
    public void GrantCoins(int amount, Action<string?> done)
    {
        if (Economy is not { } economy)
        {
            done("You are not signed in");
            return;
        }
        economy.Grant(amount, r =>
        {
            GameManager.myPlayerData.Mirror(r.Values);
            done(null);
        }, e => done(e.Message));
    }

    /// <summary>
    /// A new visible name: checked here and by the server; the answer is null when it is stored, else why not.
    /// Nothing changes until the server has stored it.
    /// </summary>
    public void ChangePlayerName(string name, Action<string?> done)
    {
        name = name.Trim();
        var settings = Engine.Services.TryGet<GameSettings>() ?? new GameSettings();
        if (settings.AddCoinsText.Length > 0 && name == settings.AddCoinsText)
        {
            GrantCoins(1000000, done);
            return;
        }
        if (PlayerNameRule.Problem(name) is { } why)
        {
            done(why);
            return;
        }
        if (Services is null || BackendId is null)
        {
            done("You are not signed in");
            return;
        }
        Backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, _ =>
        {
            Engine.Preferences.SetString(GuestNameKey, name);
            Engine.Preferences.Save();
            var gm = GameManager;
            gm.nameMy = name;
            if (gm.myPlayerData.data is { } d) d[MyPlayerData.PlayerName] = name;
            done(null);
        }, e => done(e.Message));
    }

    // ----- presence, friends and invitations -----

    /// <summary>The backend's friends calls; null before the server answered.</summary>
    public IFriendsService? Friends { get; private set; }

    /// <summary>Other players' names and avatars, each read once per session.</summary>
    public PlayerProfiles Profiles => _profiles ??= new PlayerProfiles(() => Services?.Backend, Engine.Log.Write);
    private PlayerProfiles? _profiles;

    /// <summary>The presence and invitations connection; null until the first room token.</summary>
    public FriendsPresence? Presence { get; private set; }

    /// <summary>Connects the presence chat as the player with the room token; once per session, it reconnects by itself.</summary>
    public void connectToChat()
    {
        if (BackendId is null || authToken is null || Engine.Services.TryGet<IChatServiceFactory>() is not { } chats) return;
        if (Presence is { } p && p.Chat.UserId == BackendId && p.Chat.State is not (ChatState.Disconnected or ChatState.Uninitialized)) return;
        if (Presence is null || Presence.Chat.UserId != BackendId)
        {
            Presence?.Chat.Disconnect();
            Presence = null;
            FriendsPresence? made = null;
            var chat = chats.Create(new ForwardingChatListener(() => made), FreshRoomTokenAsync);
            made = new FriendsPresence(Engine, chat);
            Presence = made;
            GameManager.chatClient = chat;
        }
        Presence.Connect(BackendId, authToken);
    }

    /// <summary>Loads the friends list and opens the friends screen with it.</summary>
    public void GetBackendFriends()
    {
        if (GameManager.friendsMenu is not { } menu) return;
        if (Friends is null)
        {
            menu.ShowError("Sign in to see your friends");
            return;
        }
        menu.showFriends();
        menu.ShowLoading();
        Friends.GetFriends(true, friends =>
        {
            if (GameManager.friendsMenu != menu || menu.IsDestroyed) return;
            var ids = friends.Select(f => f.PlayerId).ToList();
            Presence?.Follow(ids);
            menu.addBackendFriends(friends);
            for (var k = 0; k < friends.Count; k++)
            {
                var index = k;
                var friend = friends[k];
                // the display name is the player id; the visible name is in the profile
                Profiles.Get(friend.PlayerId, data =>
                {
                    if (GameManager.friendsMenu != menu || menu.IsDestroyed) return;
                    menu.updateName(index, data?.GetValueOrDefault(MyPlayerData.PlayerName) ?? "", friend.PlayerId, data);
                });
            }
            if (LoggedType == LoggedTypes.Social) Engine.Services.TryGet<SocialManager>()?.getSocialInvitableFriends();
            else menu.FinishLoading();
        }, why =>
        {
            Engine.Log.Write("friends list: " + why);
            menu.ShowError("The friends list could not be read: " + why);
        });
    }

    /// <summary>Invites a friend into the private room; message is "stake;room code".</summary>
    public bool challengeFriend(string id, string message) => Presence?.Invite(id, message) ?? false;

    // ----- switching account -----

    /// <summary>
    /// Signs out here and returns to the sign-in scene. The e-mail credentials go; this device's guest identity
    /// stays, so the guest account with its coins can be signed in to again.
    /// </summary>
    public void switchUser()
    {
        var services = Services;
        CancelAllInvokes();
        connectionLost?.hideDialog();
        var id = BackendId;
        BackendId = null;
        authToken = null;
        Engine.Services.Remove<ICallServiceFactory>();
        isInMaster = isInLobby = false;
        _profileLoaded = false;
        _signIn = null;
        _failures = 0;
        Busy = false;
        FailedStep = SignInStep.None;
        LoggedType = "";
        Presence?.Chat.Disconnect();
        Presence = null;
        _profiles?.Clear();
        if (services is not null)
        {
            services.Rooms.Disconnect();
            if (id is not null) services.Backend.SignOut();
        }
        ForgetCredentials();
        Identities.MakeCurrent(null);
        var prefs = Engine.Preferences;
        var guest = prefs.GetString(UniqueIdKey);
        prefs.DeleteAll();
        if (guest.Length > 0) prefs.SetString(UniqueIdKey, guest);
        prefs.Save();
        var gm = GameManager;
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        gm.chatClient = null;
        gm.friendsIDForStatus = [];
        gm.friendsStatuses = [];
        gm.myPlayerData = new MyPlayerData();
        gm.nameMy = "";
        gm.MyPlayerId = "";
        Changed?.Invoke();
        Engine.Scenes.Load(LoginScene);
    }

    // ----- helpers -----

    private void Begin(Action signIn)
    {
        if (Busy) return;
        Busy = true;
        _signIn = signIn;
        Changed?.Invoke();
        WhenServer(signIn, () => Fail(SignInStep.SignIn, NoServer));
    }

    private void SignedInAs(SignInResult r, string loggedType)
    {
        BackendId = r.PlayerId;
        LoggedType = loggedType;
        _profileLoaded = false;
        var gm = GameManager;
        gm.MyPlayerId = r.PlayerId;
        // writes made before the profile is read go to the backend and mirror nothing
        gm.myPlayerData = new MyPlayerData(null, true, Services!.UserData) { Log = Engine.Log.Write };
    }

    private void SetDisplayName() =>
        Backend.UpdateDisplayName(BackendId!, _ => { }, e => Engine.Log.Write("Title Display name updated error: " + e.Code));

    private void RememberLoggedType(string type)
    {
        if (RememberMe || Engine.Preferences.HasKey(LoggedTypes.Key)) Engine.Preferences.SetString(LoggedTypes.Key, type);
        Engine.Preferences.Save();
    }

    private (string Email, string Password)? StoredCredentials() =>
        Engine.Credentials.Get(EmailKey) is { Length: > 0 } email && Engine.Credentials.Get(PasswordKey) is { Length: > 0 } password
            ? (email, password) : null;

    private void StoreCredentials(string email, string password)
    {
        Engine.Credentials.Set(EmailKey, email);
        Engine.Credentials.Set(PasswordKey, password);
    }

    private void ForgetCredentials()
    {
        Engine.Credentials.Delete(EmailKey);
        Engine.Credentials.Delete(PasswordKey);
    }

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    private string NewGuestName()
    {
        var digits = new char[6];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + Engine.Random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>A social name made fit for the name rule: no ";" or control characters, not too long.</summary>
    private string FitName(string name)
    {
        var clean = new string(name.Where(c => c != ';' && !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length > PlayerNameRule.MaxLength) clean = clean[..PlayerNameRule.MaxLength].Trim();
        return PlayerNameRule.IsValid(clean) ? clean : NewGuestName();
    }

    private void AssertMainThread() => Engine.Dispatcher.EnsureMainThread();
}
