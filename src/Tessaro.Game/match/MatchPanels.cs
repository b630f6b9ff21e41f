using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Rules;

namespace Tessaro.Game.Match;

/// <summary>The match's panels: the tip after finishing, the chat window, another player's info and the friend request.</summary>
public sealed class MatchPanels(GameGUIController gui)
{
    /// <summary>The player whose info panel was opened last.</summary>
    public string? CurrentPlayerID { get; private set; }

    public void ToggleTip()
    {
        if (gui.TIPObject is not { } tip) return;
        tip.SetActive(!tip.ActiveSelf);
    }

    public void ToggleChat()
    {
        if (gui.ChatWindow is not { } window) return;
        var label = gui.ChatButton?.GetComponentInChildren<Label>();
        if (window.ActiveSelf)
        {
            window.SetActive(false);
            if (label is not null) label.Text = "CHAT";
        }
        else
        {
            window.SetActive(true);
            window.BringToFront();
            if (label is not null) label.Text = "X";
        }
    }

    /// <summary>Another seat's avatar was tapped: its info panel, while the seat still plays.</summary>
    public void ShowInfo(string id, IReadOnlyList<PlayerObject> seats, Func<int, bool> playing)
    {
        var index = seats.ToList().FindIndex(p => p.id == id);
        CurrentPlayerID = id;
        if (seats.Count == 0) return;
        var i = Math.Max(0, index);
        if (!playing(i)) return;
        var seat = seats[i];
        var info = gui.PlayerInfoWindow?.GetComponent<PlayerInfoController>();
        info?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
        FriendCheck(gui.Engine).Apply(info?.addFriendButton, id);
    }

    private Social.CheckIfPlayerIsFriend? _friendCheck;

    /// <summary>Made on first use in a match, so the friends list is read once per match.</summary>
    private Social.CheckIfPlayerIsFriend FriendCheck(GameEngine engine) =>
        _friendCheck ??= new Social.CheckIfPlayerIsFriend(engine, GameManager.Of(engine).offlineMode);

    /// <summary>Asks the backend to add the player of the open info panel; a bot is only thanked.</summary>
    public void AddFriend(GameEngine engine, Action<string> announce)
    {
        var target = CurrentPlayerID;
        if (target is null) return;
        if (SeatIds.IsBot(target))
        {
            Answer("Friend request sent!");
            return;
        }
        var friends = engine.Services.TryGet<IFriendsService>();
        if (friends is null)
        {
            engine.Log.Write("add friend: no friends service");
            Answer("Friends need the game server: the request was not sent.");
            return;
        }
        // The notice says what the backend answered, once it has.
        friends.AddFriend(target, () =>
        {
            announce(target);
            _friendCheck?.Added(target);
            Answer("Friend request sent!");
        }, error =>
        {
            // a refusal must not read as a success
            engine.Log.Write("add friend failed: " + error);
            Answer("The friend request could not be sent: " + error);
        });
    }

    /// <summary>Shows a notice window with this text (its label is "Card/Text").</summary>
    public static void ShowNotice(ScreenObject? notice, string text)
    {
        if (notice is null) return;
        if (notice.Find("Card/Text")?.GetComponent<Label>() is { } label) label.Text = text;
        notice.SetActive(true);
        notice.BringToFront();
    }

    private void Answer(string text)
    {
        gui.Toast?.Hide();
        if (gui.addedFriendWindow?.Find("Card/Text")?.GetComponent<Label>() is { } label) label.Text = text;
        gui.addedFriendWindow?.SetActive(true);
    }

    public void ShowFriendRequest(string sender, string name) =>
        gui.invitiationDialog?.GetComponent<FriendRequestListener>()?.showInvitationDialog(sender, name);
}
