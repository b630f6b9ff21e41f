/*
 * Forwards friends calls to the backend client and narrows each answer: a success passes on the
 * list or a bare signal, and a failure goes through Describe, which turns the error code into one
 * sentence. It keeps no state, so order and threading are those of the backend it is given.
 */
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Platform.Backend;

/// <summary>The friends calls of the backend, with the server's refusals put in words for the player.</summary>
public sealed class BackendFriendsService(IBackendService backend) : IFriendsService
{
    public void AddFriend(string friendId, Action onSuccess, Action<string> onFailure) =>
        backend.AddFriend(friendId, onSuccess, e => onFailure(Describe(e)));

    public void GetFriends(bool includeSocial, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<string> onFailure) =>
        backend.GetFriendsList(includeSocial, r => onSuccess(r.Friends), e => onFailure(Describe(e)));

    public void RemoveFriend(string friendId, Action onSuccess, Action<string> onFailure) =>
        backend.RemoveFriend(friendId, onSuccess, e => onFailure(Describe(e)));

    /// <summary>
    /// Codes without a sentence here show the error's own message. NetworkError gets fixed wording
    /// because HttpBackendService puts exception text in that message.
    /// </summary>
    public static string Describe(BackendError e) => e.Code switch
    {
        ErrorCodes.AlreadyFriends => "You are friends already",
        ErrorCodes.CannotFriendSelf => "You cannot add yourself",
        ErrorCodes.PlayerNotFound => "There is no such player",
        ErrorCodes.TooManyFriends => "Your friends list is full",
        ErrorCodes.NotFriends => "This player is not on your friends list",
        ErrorCodes.NetworkError => "The game server could not be reached",
        _ => e.Message,
    };
}
