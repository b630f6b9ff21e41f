using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.Game.Match;

/// <summary>
/// The match bar's way into the world and private chat. It shows only in an online match: the chat needs the
/// player's connection, and a match against the computer has none.
/// </summary>
public sealed class WorldChatEntry : GameBehaviour
{
    public ScreenObject? button;
    public Chat? chat;

    public bool Available => !GameManager.offlineMode;

    protected override void Update()
    {
        if (button is not null && button.ActiveSelf != Available) button.SetActive(Available);
        if (!Available && chat?.chatForm is { ActiveSelf: true } form) form.SetActive(false);
    }

    public void Toggle()
    {
        if (chat is null || !Available) return;
        if (chat.chatForm?.ActiveSelf == true) chat.Hide();
        else chat.Show();
    }
}
