/*
 * Turns each chat callback into one line of text that tests can wait for and compare. All
 * callbacks go through Add, which reports to the harness before it stores the line.
 */
using Tessaro.Game.Platform.Chat;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>Writes down every chat callback as a line, checking each arrives on the main thread.</summary>
public sealed class ChatRecorder(ClientHarness harness) : IChatListener
{
    public List<string> Lines { get; } = [];

    public bool Has(string line) => Lines.Contains(line);

    private void Add(string line)
    {
        // Comes first, so the thread is checked before the list is touched.
        harness.Seen(line);
        Lines.Add(line);
    }

    public void OnConnected() => Add("connected");
    public void OnDisconnected() => Add("disconnected");
    /// <summary>
    /// Pairs senders with messages by index, so "lobby" with a, b and x, y becomes "lobby a: x,b:
    /// y". A longer array's surplus is dropped.
    /// </summary>
    public void OnGetMessages(string channelName, string[] senders, string[] messages) =>
        Add($"{channelName} " + string.Join(",", senders.Zip(messages, (s, m) => s + ": " + m)));
    public void OnPrivateMessage(string sender, string message, string target) => Add($"pm {sender}->{target} {message}");
    public void OnSubscribed(string[] channels, bool[] results) => Add("subscribed " + string.Join(",", channels.Zip(results, (c, r) => c + "=" + r)));
    public void OnUnsubscribed(string[] channels) => Add("unsubscribed " + string.Join(",", channels));
    public void OnStatusUpdate(string user, int status) => Add($"status {user} {status}");
}
