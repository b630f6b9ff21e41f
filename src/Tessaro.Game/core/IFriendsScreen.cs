using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Core;

/// <summary>
/// The friends screen as the online session and the social service fill it; the screen itself lives in social/,
/// which sits above the session.
/// </summary>
public interface IFriendsScreen
{
    bool IsDestroyed { get; }
    bool IsShown { get; }
    void Open();
    void showFriends();
    void hideFriends();
    void ShowLoading();
    void FinishLoading();
    void ShowError(string text);
    void addBackendFriends(IReadOnlyList<FriendInfo> friends);
    void updateName(int i, string text, string id, IReadOnlyDictionary<string, string>? profile = null);
    void updateFriendStatus(int status, string id);
    void AddSocialFriend(string? name, string id, string? pictureUrl);
}
