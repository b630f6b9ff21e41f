using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Chat;

namespace Tessaro.Game.Online;

/// <summary>
/// The world and private chat screen: a world channel every connected player reads and writes, and private
/// messages to one player. It keeps a chat connection of its own, as the player id with the room token (the
/// server refuses any other), shows each line with the sender's name and time and the player's own lines apart,
/// and keeps only the newest lines.
/// </summary>
public sealed class Chat : GameBehaviour, IChatListener
{
    public const string worldChat = "WORLD_CHAT";
    public const string privateChat = "PRIVATE_CHAT";
    public const string AppVersion = "0.0.1";

    public ScreenObject? chatForm;
    public ScreenObject? privatechatForm;
    public ScrollView? messagesContainer;
    public ScrollView? privateMessagesContainer;
    public Label? connectionStateText;
    public InputField? messageText;
    public InputField? SenderName;
    public InputField? PrivatemessageTextSender;
    public Label? SenderNameText;
    public Label? privateError;

    /// <summary>Makes a shown line under a list.</summary>
    public Func<ScreenObject, ChatLine, string, ScreenObject>? MakeLine;

    /// <summary>Set on the screen: which scene it sits in.</summary>
    public bool Menu_Scene { get; set; } = true;
    public bool Game_Sence { get; set; }

    public ChatLog World { get; } = new();
    public ChatLog Private { get; } = new();
    private readonly Dictionary<ChatLine, ScreenObject> _shown = [];
    private IChatService? _client;
    private string? _target;

    public IChatService? chatClient => _client;

    /// <summary>The private recipient's player id.</summary>
    public string? Target => _target;

    private OnlineManager? Online => Engine.Services.TryGet<OnlineManager>();

    /// <summary>The local player's id (the chat user id).</summary>
    private string MyId => GameManager.MyPlayerId;

    protected override void Start()
    {
        messageText?.AddSubmitListener(_ => messageSendButton());
        PrivatemessageTextSender?.AddSubmitListener(_ => PrivatemessageSendButton());
    }

    protected override void OnDestroy() => Disconnectmy();

    /// <summary>Opens the screen and connects when not connected yet.</summary>
    public void Show()
    {
        chatForm?.SetActive(true);
        chatForm?.BringToFront();
        Connect();
    }

    public void Hide() => chatForm?.SetActive(false);

    public void Connect()
    {
        if (_client is { State: ChatState.Connecting or ChatState.ConnectedToFrontEnd }) return;
        var online = Online;
        if (online?.BackendId is not { } id || online.authToken is not { } token || Engine.Services.TryGet<IChatServiceFactory>() is not { } chats)
        {
            SetState("Offline: sign in to chat");
            return;
        }
        _client ??= chats.Create(this, online.FreshRoomTokenAsync);
        if (_client.UserId is { } was && was != id)
        {
            _client.Disconnect();
            _client = chats.Create(this, online.FreshRoomTokenAsync);
        }
        _client.Connect(StaticStrings.ChatServiceAppID, AppVersion, id, token);
    }

    public void Connectmy() => Connect();

    public void Disconnectmy()
    {
        _client?.Disconnect();
    }

    protected override void Update()
    {
        _client?.Service();
        if (connectionStateText is not null && _client is null) connectionStateText.Text = "Offline";
    }

    // ----- sending -----

    public void messageSendButton()
    {
        var text = messageText?.Text.Trim() ?? "";
        if (text.Length == 0 || _client is not { CanChat: true } client) return;
        if (!client.PublishMessage(worldChat, text)) return;
        messageText?.SetTextWithoutNotify("");
        Invoke("focus", 0.1f, () => messageText?.Focus());
    }

    /// <summary>The recipient: a player id, or the name of someone seen in this chat or on the friends list.</summary>
    public void playerdname()
    {
        var typed = SenderName?.Text.Trim() ?? "";
        _target = ResolveRecipient(typed);
        if (SenderNameText is not null) SenderNameText.Text = _target is null ? "" : "To: " + NameOf(_target);
    }

    /// <summary>Chooses the sender of a shown line as the private recipient.</summary>
    public void ChooseRecipient(string playerId)
    {
        if (playerId == MyId) return;
        _target = playerId;
        SenderName?.SetTextWithoutNotify(NameOf(playerId));
        if (SenderNameText is not null) SenderNameText.Text = "To: " + NameOf(playerId);
        privatechatForm?.SetActive(true);
    }

    public void PrivatemessageSendButton()
    {
        var text = PrivatemessageTextSender?.Text.Trim() ?? "";
        if (text.Length == 0) return;
        if (_target is null) playerdname();
        if (_target is not { } target)
        {
            SetPrivateError("Choose who to write to: tap a name, or type a player id");
            return;
        }
        if (_client is not { CanChat: true } client || !client.SendPrivateMessage(target, text))
        {
            SetPrivateError("Not connected");
            return;
        }
        SetPrivateError("");
        SenderName?.SetTextWithoutNotify("");
        PrivatemessageTextSender?.SetTextWithoutNotify("");
        Invoke("focus", 0.1f, () => messageText?.Focus());
    }

    private void SetPrivateError(string text)
    {
        if (privateError is not null) privateError.Text = text;
    }

    private string? ResolveRecipient(string typed)
    {
        if (typed.Length == 0) return null;
        // a name seen here (a sender's, or a friend's) before anything else
        foreach (var line in World.Lines.Concat(Private.Lines).Reverse())
            if (NameOf(line.SenderId).Equals(typed, StringComparison.OrdinalIgnoreCase) && line.SenderId != MyId) return line.SenderId;
        var profiles = Online?.Profiles;
        foreach (var id in GameManager.friendsIDForStatus)
            if (profiles?.NameOf(id) is { } n && n.Equals(typed, StringComparison.OrdinalIgnoreCase)) return id;
        return typed.Length <= 64 && typed.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? typed : null;
    }

    public string NameOf(string playerId)
    {
        if (playerId == MyId) return GameManager.nameMy;
        return Online?.Profiles.NameOf(playerId) is { Length: > 0 } n ? n : playerId;
    }

    // ----- chat callbacks -----

    public void OnChatStateChange(ChatState state) => SetState(state switch
    {
        ChatState.ConnectedToFrontEnd => "Connected",
        ChatState.Connecting => "Connecting…",
        ChatState.Disconnected => "Disconnected: trying again",
        ChatState.Disconnecting => "Disconnecting",
        _ => state.ToString(),
    });

    private void SetState(string text)
    {
        if (connectionStateText is not null) connectionStateText.Text = text;
    }

    public void OnConnected()
    {
        _client?.Subscribe([worldChat]);
        _client?.SetOnlineStatus(2);
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        if (channels.Contains(worldChat)) _client?.PublishMessage(worldChat, "Joined");
    }

    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        if (channelName != worldChat) return;
        for (var i = 0; i < senders.Length && i < messages.Length; i++)
            Append(World, messagesContainer, new ChatLine(senders[i], messages[i], DateTime.Now, senders[i] == MyId));
    }

    public void OnPrivateMessage(string sender, string message, string target)
    {
        // invitations travel as private messages too, on the presence connection; not lines to show
        if (message.StartsWith(InvitationMessage.Tag, StringComparison.Ordinal)) return;
        var mine = sender == MyId;
        Append(Private, privateMessagesContainer, new ChatLine(sender, message, DateTime.Now, mine, target));
    }

    private void Append(ChatLog log, ScrollView? view, ChatLine line)
    {
        if (log.Add(line) is { } dropped && _shown.Remove(dropped, out var gone)) gone.Destroy();
        if (view is not null && MakeLine is not null) _shown[line] = MakeLine(view.Content, line, Describe(line));
        // names arrive later for players not met yet
        if (!line.Mine && Online?.Profiles is { } profiles && profiles.Known(line.SenderId) is null)
            profiles.Get(line.SenderId, _ => Relabel(line.SenderId));
        if (view is not null) Invoke("scroll" + view.Object.Name, 0.1f, () => view.NormalizedPosition = 0);
    }

    /// <summary>The text before a line's message: time and name (and "to NAME" for the player's own private lines).</summary>
    public string Describe(ChatLine line)
    {
        var time = line.At.ToString("HH:mm", CultureInfo.InvariantCulture);
        var who = line.Mine ? (line.Target is { } t ? "You to " + NameOf(t) : "You") : NameOf(line.SenderId);
        return time + "  " + who;
    }

    private void Relabel(string playerId)
    {
        foreach (var (line, shown) in _shown)
        {
            if ((line.SenderId != playerId && line.Target != playerId) || shown.IsDestroyed) continue;
            if (shown.Find("Who")?.GetComponent<Label>() is { } label) label.Text = Describe(line);
        }
    }
}
