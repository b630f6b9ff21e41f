/*
 * Opens the main menu on a headless host and fills one social screen with sample data, ready to be
 * drawn. Build signs in an offline profile, loads the menu and steps once before it touches the
 * screens, because the friends menu, chat and invitation dialog are reached through objects of the
 * loaded scene. It then calls the same handlers that take friends, messages and invitations, so no
 * server is involved. The host is returned still alive, for the caller to draw.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;
using Tessaro.Game.Scenes;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Shots;

/// <summary>The menu's social screens filled as a session would fill them: the friends list, the chat, an invitation.</summary>
internal static class SocialShot
{
    public static HeadlessHost Build(string which, int seed)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed });
        var engine = host.Engine;
        OfflineProfile.Ensure(engine, "P1", "Anna");
        GameSceneBuilder.EnsureStatics(engine);
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        host.Step();
        var gm = GameManager.Of(engine);
        // The chat samples use "P1" as a sender, so this id marks which lines are the player's
        // own.
        gm.MyPlayerId = "P1";
        gm.nameMy = "Anna";
        // Any other value matches no case and leaves the plain menu.
        switch (which)
        {
            case "friends":
                var menu = gm.friendsMenu!;
                // Set before the friends are added, so the statuses are there when the entries are
                // made; F2 and F4 have none.
                gm.friendsStatuses = [["F1", "2"], ["F3", "2"]];
                menu.addBackendFriends([new FriendInfo("F1", "F1", null, "game"), new FriendInfo("F2", "F2", null, "game"), new FriendInfo("F3", "F3", "sn1", "social"), new FriendInfo("F4", "F4", null, "game")]);
                string[] names = ["Mira", "Tobias", "Quinn the Magnificent", "Lea"];
                // Position i belongs to id "F" + (i + 1), so the names must keep the order of the
                // friends above; the avatars come out as 1, 4, 7 and 10.
                for (var i = 0; i < names.Length; i++)
                    menu.updateName(i, names[i], "F" + (i + 1), new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = (i * 3 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
                menu.AddSocialFriend("Sofia Andersson-Lindqvist", "sn2", null);
                menu.AddSocialFriend("Omar", "sn3", null);
                menu.FinishLoading();
                break;
            case "chat":
                var chat = engine.FindByName(SocialScreensBuilder.ChatName)!.GetComponent<Chat>()!;
                chat.chatForm!.SetActive(true);
                chat.OnChatStateChange(Tessaro.Game.Platform.Chat.ChatState.ConnectedToFrontEnd);
                // Senders and texts pair up by position, so both arrays need the same length.
                chat.OnGetMessages(Chat.worldChat, ["Mira", "P1", "Tobias", "Mira", "P1"],
                    ["Joined", "Hi all! Anyone up for a four-player Master game?", "Me! Give me two minutes", "A long one to see how the line wraps when somebody writes more than a single line of text in the world chat", "Great, I'll open a private room"]);
                // Sender and partner swap places between the two calls, giving the conversation a
                // line from each side.
                chat.OnPrivateMessage("Tobias", "Send me the code", "P1");
                chat.OnPrivateMessage("P1", "It is 48213077", "Tobias");
                break;
            case "invitation":
                gm.invitationDialog!.showInvitationDialog(0, "Mira", "2000", "48213077", 0, "F1");
                break;
        }
        // About 24 frames let opening animations play before the picture.
        host.Advance(0.4f, 1f / 60f);
        return host;
    }
}
