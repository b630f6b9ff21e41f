using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Platform;

/// <summary>The backend's friends list of the signed-in player; every answer arrives on the main thread.</summary>
public interface IFriendsService
{
    /// <summary>Adds the player with this backend id as a friend; the failure carries a text for the player.</summary>
    void AddFriend(string friendId, Action onSuccess, Action<string> onFailure);

    /// <summary>The friends list; with social friends, the social network's friends who play are added.</summary>
    void GetFriends(bool includeSocial, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<string> onFailure) =>
        onFailure("The friends list is not available");

    void RemoveFriend(string friendId, Action onSuccess, Action<string> onFailure) =>
        onFailure("Friends cannot be removed here");
}
