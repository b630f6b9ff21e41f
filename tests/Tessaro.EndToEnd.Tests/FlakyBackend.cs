/*
 * Wraps a real backend and turns a set number of successful answers into network errors, so that a
 * caller's retry path can be exercised against a live server. Two countdowns drive it, one for
 * room tokens and one for whole-profile reads; while a countdown is above zero, the matching call
 * uses up one unit and reports failure. Everything else, including sign-in, goes straight through.
 */
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;

namespace Tessaro.EndToEnd.Tests;

/// <summary>The real backend client, except that the first room-token request and the first whole-profile read fail as if the network dropped.</summary>
public sealed class FlakyBackend(IBackendService real) : IBackendService
{
    /// <summary>
    /// One shared error for both calls, carrying the network error code that FailedStepTests
    /// expects in the reported token and profile failures.
    /// </summary>
    private static readonly BackendError Dropped = new(ErrorCodes.NetworkError, "The game server could not be reached: dropped", 0);

    /// <summary>
    /// With 1, the first request fails and the second gets its token; a test may set 2 to fail two
    /// in a row, or 0 for none.
    /// </summary>
    public int TokenFailuresLeft { get; set; } = 1;
    public int ProfileFailuresLeft { get; set; } = 1;

    public string? PlayerId => real.PlayerId;

    public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        real.LoginWithCustomId(titleId, customId, createAccount, onSuccess, onFailure);

    public void LoginWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        real.LoginWithEmailAddress(titleId, email, password, onSuccess, onFailure);

    public void RegisterWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        real.RegisterWithEmailAddress(titleId, email, password, onSuccess, onFailure);

    public void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onFailure) =>
        real.SendAccountRecoveryEmail(titleId, email, onSuccess, onFailure);

    public void LoginWithSocialNetwork(string titleId, string accessToken, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        real.LoginWithSocialNetwork(titleId, accessToken, createAccount, onSuccess, onFailure);

    public void LinkSocialAccount(string accessToken, bool forceLink, Action<LinkSocialResult> onSuccess, Action<BackendError> onFailure) =>
        real.LinkSocialAccount(accessToken, forceLink, onSuccess, onFailure);

    public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onFailure) =>
        real.UpdateDisplayName(displayName, onSuccess, onFailure);

    public void GetUserData(string playerId, IReadOnlyCollection<string>? keys, Action<UserDataResult> onSuccess, Action<BackendError> onFailure)
    {
        // Only a read of all keys for the signed-in player counts as the profile read. Reads of
        // chosen keys or of another player pass through and leave the countdown alone.
        if (keys is null && playerId == real.PlayerId && ProfileFailuresLeft > 0)
        {
            // Lowered before the call, so a retry started from inside the failure callback already
            // sees the new count.
            ProfileFailuresLeft--;
            // The request still reaches the server; only its success is swapped for the error. A
            // genuine failure is passed on as it is, and has used up a unit too.
            real.GetUserData(playerId, keys, _ => onFailure(Dropped), onFailure);
            return;
        }
        real.GetUserData(playerId, keys, onSuccess, onFailure);
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onFailure) =>
        real.UpdateUserData(data, onSuccess, onFailure);

    public void GetFriendsList(bool includeSocialFriends, Action<FriendsResult> onSuccess, Action<BackendError> onFailure) =>
        real.GetFriendsList(includeSocialFriends, onSuccess, onFailure);

    public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) => real.AddFriend(friendPlayerId, onSuccess, onFailure);

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) => real.RemoveFriend(friendPlayerId, onSuccess, onFailure);

    public void GetRoomServiceToken(string appId, Action<RoomTokenResult> onSuccess, Action<BackendError> onFailure)
    {
        // Any token request counts here, whatever the appId, unlike the profile read with its
        // conditions.
        if (TokenFailuresLeft > 0)
        {
            TokenFailuresLeft--;
            // The token the server issued is discarded, so the caller must ask again to get one.
            real.GetRoomServiceToken(appId, _ => onFailure(Dropped), onFailure);
            return;
        }
        real.GetRoomServiceToken(appId, onSuccess, onFailure);
    }

    public void SignOut() => real.SignOut();
}
