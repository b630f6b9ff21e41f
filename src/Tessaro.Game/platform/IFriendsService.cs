namespace Tessaro.Game.Platform;

/// <summary>The backend's friends list of the signed-in player.</summary>
public interface IFriendsService
{
    /// <summary>Adds the player with this backend id as a friend.</summary>
    void AddFriend(string friendId, Action onSuccess, Action<string> onFailure);
}
