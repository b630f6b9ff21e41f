/*
 * Each callback asks the target delegate anew for the listener, so one created later receives
 * whatever arrives from then on, while a callback that comes when the delegate returns null is
 * dropped, not queued.
 */
using Tessaro.Game.Platform.Chat;

namespace Tessaro.Game.Online;

/// <summary>Hands a chat client's callbacks to a listener made after the client (the listener needs the client).</summary>
public sealed class ForwardingChatListener(Func<IChatListener?> target) : IChatListener
{
    public void OnConnected() => target()?.OnConnected();
    public void OnDisconnected() => target()?.OnDisconnected();
    public void OnChatStateChange(ChatState state) => target()?.OnChatStateChange(state);
    public void OnGetMessages(string channelName, string[] senders, string[] messages) => target()?.OnGetMessages(channelName, senders, messages);
    /// <summary>
    /// The parameter is target2 because target already names the constructor's delegate, which this
    /// body must call.
    /// </summary>
    public void OnPrivateMessage(string sender, string message, string target2) => target()?.OnPrivateMessage(sender, message, target2);
    public void OnSubscribed(string[] channels, bool[] results) => target()?.OnSubscribed(channels, results);
    public void OnUnsubscribed(string[] channels) => target()?.OnUnsubscribed(channels);
    public void OnStatusUpdate(string user, int status) => target()?.OnStatusUpdate(user, status);
}
