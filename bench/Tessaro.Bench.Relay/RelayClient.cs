using System.Diagnostics;
using System.Globalization;

namespace Tessaro.Bench.Relay;

/// <summary>
/// One simulated player of either relay. Every event carries "sender;sequence;timestamp" as its text, so what a
/// receiver checks (gaps, order, latency) does not depend on the server. Each client's receive loop runs one message
/// at a time, so its counters need no lock.
/// </summary>
internal abstract class RelayClient
{
    private readonly int[] _next = new int[4];

    public int Index { get; set; }
    public RelayClient[] Room { get; set; } = [];
    public int Sent { get; private set; }
    public long Received { get; private set; }
    public long Reordered { get; private set; }
    public int[] ReceivedFrom { get; } = new int[4];
    public List<double> LatenciesMs { get; } = new(4096);

    /// <summary>Flat out only: credits for events not yet received by every other member.</summary>
    public SemaphoreSlim? Window { get; set; }

    public abstract Task ConnectAsync(string room, int index);

    public ValueTask SendAsync()
    {
        var payload = string.Create(CultureInfo.InvariantCulture, $"{Index};{Sent};{Stopwatch.GetTimestamp()}");
        Sent++;
        return SendPayloadAsync(payload);
    }

    public abstract ValueTask DisposeAsync();

    protected abstract ValueTask SendPayloadAsync(string payload);

    protected void OnPayload(ReadOnlySpan<char> payload)
    {
        var now = Stopwatch.GetTimestamp();
        var a = payload.IndexOf(';');
        if (a < 0) return;
        var rest = payload[(a + 1)..];
        var b = rest.IndexOf(';');
        if (b < 0) return;
        var sender = int.Parse(payload[..a], CultureInfo.InvariantCulture);
        var seq = int.Parse(rest[..b], CultureInfo.InvariantCulture);
        var stamp = long.Parse(rest[(b + 1)..], CultureInfo.InvariantCulture);
        if ((uint)sender >= 4) return;
        LatenciesMs.Add(Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds);
        Received++;
        ReceivedFrom[sender]++;
        if (seq != _next[sender]) Reordered++;
        _next[sender] = Math.Max(_next[sender], seq + 1);
        Room[sender].Window?.Release();
    }
}
