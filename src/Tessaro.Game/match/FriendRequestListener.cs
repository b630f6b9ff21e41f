using Tessaro.Engine;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Match;

/// <summary>The friend-request dialog: "NAME want to add you to Friends", accept adds the sender on the backend.</summary>
public sealed class FriendRequestListener : Component
{
    public Label? Message;
    public Button? AcceptButton;
    public Button? DeclineButton;

    /// <summary>The notice that says how the request went.</summary>
    public ScreenObject? addedFriendWindow;

    /// <summary>The player the open dialog would add.</summary>
    public string? FriendId { get; private set; }

    /// <summary>Binds the dialog's buttons.</summary>
    public void Wire()
    {
        AcceptButton?.AddListener(Accept);
        DeclineButton?.AddListener(Close);
    }

    public void showInvitationDialog(string friendId, string name)
    {
        FriendId = friendId;
        if (Message is not null) Message.Text = name + " want to add you to Friends";
        Object.SetActive(true);
        Object.BringToFront();
    }

    public void Accept()
    {
        var id = FriendId;
        Close();
        if (id is null) return;
        var friends = Engine.Services.TryGet<IFriendsService>();
        if (friends is null)
        {
            Engine.Log.Write("friend request: no friends service");
            return;
        }
        friends.AddFriend(id, () =>
        {
            Engine.Log.Write("friend added: " + id);
            MatchPanels.ShowNotice(addedFriendWindow, "Friend added!");
        }, error =>
        {
            Engine.Log.Write("adding friend failed: " + error);
            MatchPanels.ShowNotice(addedFriendWindow, "Not added: " + error);
        });
    }

    public void Close()
    {
        FriendId = null;
        Object.SetActive(false);
    }
}
