using Tessaro.Engine;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Social;

/// <summary>
/// The match's friends check: the friends list is read once when the match starts, and the add-friend button
/// of a player's info panel is hidden for a player already on it (or just added).
/// </summary>
public sealed class CheckIfPlayerIsFriend
{
    private readonly HashSet<string> _friends = [];
    private (ScreenObject Button, string Id)? _shown;

    public CheckIfPlayerIsFriend(GameEngine engine, bool offline)
    {
        Offline = offline;
        if (offline || engine.Services.TryGet<IFriendsService>() is not { } friends) return;
        friends.GetFriends(false, list =>
        {
            foreach (var f in list) _friends.Add(f.PlayerId);
            // a panel opened before the list arrived
            if (_shown is { } s && s.Button.ActiveSelf) Apply(s.Button, s.Id);
        }, why => engine.Log.Write("friends check: " + why));
    }

    public bool Offline { get; }

    public bool IsFriend(string playerId) => _friends.Contains(playerId);

    public void Added(string playerId) => _friends.Add(playerId);

    /// <summary>Offline, or for a friend already, the panel offers no add-friend.</summary>
    public void Apply(ScreenObject? addFriendButton, string playerId)
    {
        if (addFriendButton is null) return;
        _shown = (addFriendButton, playerId);
        if (Offline || IsFriend(playerId)) addFriendButton.SetActive(false);
    }
}
