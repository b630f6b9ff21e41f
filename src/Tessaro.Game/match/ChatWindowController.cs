using System.Globalization;
using Tessaro.Game.Sync;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Match;

/// <summary>
/// The quick-chat window: the free phrases, the owned phrase packs and emoji packs, and typed
/// messages. The scene supplies how a phrase button, an emoji button and a message row look.
/// </summary>
public sealed class ChatWindowController : GameBehaviour
{
    public ScreenObject? gridView;
    public ScreenObject? horizontalEmojiView;
    /// <summary>Makes a phrase button under the parent; its first child carries the label.</summary>
    public Func<ScreenObject, string, ScreenObject>? ChatMessageButtonTemplate;
    /// <summary>Makes an emoji button under the parent showing the picture.</summary>
    public Func<ScreenObject, Sprite?, ScreenObject>? ChatEmojiButtonTemplate;
    public ScreenObject? ChatButton;
    public ScreenObject? chatWindow;
    public ScreenObject? myChatBubble;
    public ScreenObject? myChatBubbleText;
    public ScreenObject? myChatBubbleImage;
    public InputField? MyChattext;
    public ScreenObject? MessageParent;
    /// <summary>Makes a typed-message row: parent, avatar, name, text, time.</summary>
    public Func<ScreenObject, Sprite?, string, string, string, ScreenObject>? Message1;
    public Sprite? Avatar1Go;
    public Sprite[] emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>The local clock for the typed-message rows.</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Phrases offered, in button order.</summary>
    public List<string> OfferedPhrases { get; } = [];

    /// <summary>Emoji numbers offered, in button order.</summary>
    public List<int> OfferedEmoji { get; } = [];

    private bool _built;

    /// <summary>Builds the buttons once; packs bought later are added when the server reports them.</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        var statics = StaticGameVariablesController.Find(Engine);
        if (statics is not null)
        {
            emojiSprites = statics.emoji ?? [];
            emojiPerPack = statics.emojiPerPack;
            packsCount = statics.packsCount;
        }
        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase);
        _record = GameManager.myPlayerData;
        OfferOwnedPacks();
        // a pack bought while the window exists is offered at once
        _record.Changed += OfferOwnedPacks;
    }

    private MyPlayerData? _record;
    private readonly HashSet<int> _emojiPacks = [];
    private readonly HashSet<int> _chatPacks = [];

    /// <summary>Adds the buttons of every owned pack not offered yet.</summary>
    private void OfferOwnedPacks()
    {
        var record = GameManager.myPlayerData;
        var chats = SafeOwnedList(record.GetChats);
        var emoji = SafeOwnedList(record.GetEmoji);
        for (var p = 0; p < packsCount; p++)
        {
            if (p > 0 && !Owns(emoji, p - 1)) continue;
            if (!_emojiPacks.Add(p)) continue;
            for (var k = 0; k < emojiPerPack; k++)
            {
                var number = p * emojiPerPack + k;
                if (emojiSprites.Length > 0 && number >= emojiSprites.Length) break;
                OfferedEmoji.Add(number);
                if (horizontalEmojiView is null || ChatEmojiButtonTemplate is null) continue;
                var button = ChatEmojiButtonTemplate(horizontalEmojiView, number < emojiSprites.Length ? emojiSprites[number] : null);
                button.Name = "Emoji" + number.ToString(CultureInfo.InvariantCulture);
                button.GetComponent<Button>()?.AddListener(() => SendMessageEventEmoji(number));
            }
        }
        for (var c = 0; c < StaticStrings.chatMessagesExtended.Count; c++)
            if (Owns(chats, c) && _chatPacks.Add(c))
                foreach (var phrase in StaticStrings.chatMessagesExtended[c]) AddPhrase(phrase);
    }

    protected override void OnDestroy()
    {
        if (_record is not null) _record.Changed -= OfferOwnedPacks;
    }

    /// <summary>Does an owned-items list hold item <paramref name="item"/>?</summary>
    public static bool Owns(string ownedList, int item) => MyPlayerData.Owns(ownedList, item);

    private string SafeOwnedList(Func<string> read)
    {
        try { return read() ?? ""; }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or NullReferenceException)
        {
            return "";
        }
    }

    private void AddPhrase(string phrase)
    {
        var index = OfferedPhrases.Count;
        OfferedPhrases.Add(phrase);
        if (gridView is null || ChatMessageButtonTemplate is null) return;
        var button = ChatMessageButtonTemplate(gridView, phrase);
        button.Name = "Phrase" + index.ToString(CultureInfo.InvariantCulture);
        button.GetComponent<Button>()?.AddListener(() => SendMessageEvent(phrase));
    }

    public void SendMessageEvent(string text)
    {
        if (!GameManager.offlineMode) Raise((byte)EnumRoom.SendChatMessage, text + ";" + GameManager.MyPlayerId);
        CloseWindow();
        myChatBubbleImage?.SetActive(false);
        if (myChatBubbleText?.GetComponentInChildren<Label>() is { } label) label.Text = text;
        myChatBubbleText?.SetActive(true);
        GameGUIController.PlayBubble(myChatBubble);
    }

    public void SendMessageEventEmoji(int index)
    {
        if (!GameManager.offlineMode) Raise((byte)EnumRoom.SendChatEmojiMessage, index.ToString(CultureInfo.InvariantCulture) + ";" + GameManager.MyPlayerId);
        CloseWindow();
        if (myChatBubbleImage is not null)
        {
            if (emojiSprites.Length > 0 && myChatBubbleImage.GetComponent<Picture>() is { } picture)
                picture.Sprite = emojiSprites[Math.Clamp(index, 0, emojiSprites.Length - 1)];
            myChatBubbleImage.SetActive(true);
        }
        myChatBubbleText?.SetActive(false);
        GameGUIController.PlayBubble(myChatBubble);
    }

    /// <summary>Sends the typed text and lists it with the local time.</summary>
    public void SendMessageMy()
    {
        var text = MyChattext?.Text.Trim() ?? "";
        if (text.Length == 0) return;
        SendMessageEvent(text);
        MyChattext!.Text = "";
        if (MessageParent is null || Message1 is null) return;
        // The player's name as others see it, not the account's id.
        var name = string.IsNullOrWhiteSpace(GameManager.nameMy) ? "You" : GameManager.nameMy;
        var row = Message1(MessageParent, Avatar1Go ?? GameManager.avatarMy, name, text, ChatClock.ClockText(Clock()));
        row.Name = "Message" + MessageParent.Children.Count.ToString(CultureInfo.InvariantCulture);
    }

    private void CloseWindow()
    {
        chatWindow?.SetActive(false);
        if (ChatButton?.GetComponentInChildren<Label>() is { } label) label.Text = "CHAT";
    }

    private void Raise(byte code, string content)
    {
        var rooms = Engine.Services.TryGet<IRoomService>();
        if (rooms is not null && rooms.InRoom) rooms.RaiseEvent(code, content);
    }
}
