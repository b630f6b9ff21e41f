using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// What the chat hub asks of channels and presence, in this process or across a cluster. Presence changes are sent
/// to the followers by the service itself; messages are relayed by the hub to the targets it is given.
/// </summary>
internal interface IChatService
{
    /// <summary>Connections of this instance, per user and in total.</summary>
    ConnectionCounter Connections { get; }

    bool ValidUserId(string? id);

    /// <summary>Adds the connection; with the user's first one the user comes online and its followers are told.</summary>
    ValueTask ConnectAsync(ChatConnection c);

    ValueTask DisconnectAsync(ChatConnection c);

    ValueTask<ChatSubscribeResult> SubscribeAsync(ChatConnection c, string[]? channels);

    ValueTask<string[]> UnsubscribeAsync(ChatConnection c, string[]? channels);

    /// <summary>Every subscriber of the channel, the sender included; null when the sender is not subscribed.</summary>
    ValueTask<string[]?> PublishTargetsAsync(ChatConnection c, string? channel);

    /// <summary>The target's connections plus the sending one (the sender's copy).</summary>
    ValueTask<string[]> PrivateTargetsAsync(ChatConnection c, string target);

    ValueTask SetStatusAsync(ChatConnection c, int status);

    /// <summary>Follows the users and answers their presence; null when the friend bound would be passed.</summary>
    ValueTask<ChatStatusUpdate[]?> AddFriendsAsync(ChatConnection c, string[] ids);

    ValueTask RemoveFriendsAsync(ChatConnection c, string[] ids);
}
