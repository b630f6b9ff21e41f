using Tessaro.Engine;

namespace Tessaro.Game.Social;

/// <summary>One entry of the friends list: a backend friend (with presence) or a social friend to invite.</summary>
public sealed class FriendEntryScript : Component
{
    /// <summary>The friend's player id; null for a social friend who does not play yet.</summary>
    public string? backendID { get; set; }

    /// <summary>The social identity of a friend to invite.</summary>
    public string? socialID { get; set; }

    public Label? FriendName { get; set; }
    public Picture? FriendAvatar { get; set; }
    public Shape? statusIndicator { get; set; }
    public Label? statusIndicatorText { get; set; }
    public Button? InviteFriendButton { get; set; }
    public Button? DeleteFriend { get; set; }

    /// <summary>The name as shown, whole (the label may show it cut).</summary>
    public string ShownName { get; set; } = "";

    public void SetName(string name, bool cut)
    {
        ShownName = name;
        if (FriendName is not null) FriendName.Text = cut ? FriendsMenu.Cut(name) : name;
    }
}
