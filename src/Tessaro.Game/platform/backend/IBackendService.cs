using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Platform.Backend;

/// <summary>
/// The game backend (accounts, profiles, friends, room-service token). Every call answers through exactly one of
/// its two handlers, on the engine's main thread. Calls are carried out in the order they were made, so a write
/// made before a read is seen by that read.
/// </summary>
public interface IBackendService
{
    /// <summary>The signed-in player, or null before a sign-in succeeded.</summary>
    string? PlayerId { get; }

    void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Registration without a user name. The failure's message is meant to be shown to the player.</summary>
    void RegisterWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure);

    void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onFailure);

    void LoginWithSocialNetwork(string titleId, string accessToken, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure);

    void LinkSocialAccount(string accessToken, bool forceLink, Action<LinkSocialResult> onSuccess, Action<BackendError> onFailure);

    void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>A player's user data; another player's record holds its public entries only. Null keys: all.</summary>
    void GetUserData(string playerId, IReadOnlyCollection<string>? keys, Action<UserDataResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Writes entries of the signed-in player's own data, each marked public.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onFailure);

    void GetFriendsList(bool includeSocialFriends, Action<FriendsResult> onSuccess, Action<BackendError> onFailure);

    void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure);

    void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure);

    void GetRoomServiceToken(string appId, Action<RoomTokenResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Forgets the session locally and ends it on the server (the answer is not awaited).</summary>
    void SignOut();
}
