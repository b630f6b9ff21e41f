using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Core;

/// <summary>
/// The friends screen as the online session fills it (backend friends, presence, social friends); the screen
/// itself lives in social/, which sits above the session.
/// </summary>
public interface IFriendsScreen
{
    bool IsDestroyed { get; }
    void Open();
    void showFriends();
    void ShowLoading();
    void FinishLoading();
    void ShowError(string text);
    void addBackendFriends(IReadOnlyList<FriendInfo> friends);
    void updateName(int i, string text, string id, IReadOnlyDictionary<string, string>? profile = null);
    void updateFriendStatus(int status, string id);
    void AddSocialFriend(string? name, string id, string? pictureUrl);
}
