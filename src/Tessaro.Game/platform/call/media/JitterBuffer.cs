namespace Tessaro.Game.Platform.Call;

/// <summary>
/// Voice packets of one remote user, put in as they arrive and taken one per 20 ms in sequence
/// order. It waits for a few packets before it starts, conceals a short gap, and when it has
/// fallen too far behind it drops the oldest packets instead of adding delay.
/// </summary>
public sealed class JitterBuffer(int targetFrames = 3, int maxFrames = 10, int concealFrames = 3)
{
    private readonly SortedDictionary<uint, Packet> _packets = new(Comparer<uint>.Create((a, b) => ((int)(a - b)).CompareTo(0)));
    private uint _next;
    private bool _playing;
    private int _missing;

    public int Count => _packets.Count;
    public long Late { get; private set; }
    public long Dropped { get; private set; }

    public void Put(uint sequence, long timestamp, byte[] data)
    {
        if (_playing && (int)(sequence - _next) < 0)
        {
            Late++;
            return;
        }
        if (!_packets.TryAdd(sequence, new Packet(sequence, timestamp, data))) return;
        if (_packets.Count <= maxFrames) return;
        // Too far behind: keep only the newest few, and play on from there.
        while (_packets.Count > targetFrames)
        {
            _packets.Remove(_packets.Keys.First());
            Dropped++;
        }
        if (_playing) _next = _packets.Keys.First();
    }

    /// <summary>The next packet (Frame), a gap to conceal (Missing), or nothing to play (Idle).</summary>
    public JitterResult Take(out Packet packet)
    {
        packet = default;
        if (!_playing)
        {
            if (_packets.Count < targetFrames) return JitterResult.Idle;
            _playing = true;
            _missing = 0;
            _next = _packets.Keys.First();
        }
        if (_packets.Remove(_next, out packet))
        {
            _next++;
            _missing = 0;
            // A burst after a stall leaves more waiting than needed: skip a frame to win the delay back.
            if (_packets.Count > targetFrames + 1)
            {
                _packets.Remove(_next);
                _next++;
                Dropped++;
            }
            return JitterResult.Frame;
        }
        _next++;
        if (++_missing <= concealFrames) return JitterResult.Missing;
        // The talker paused (or muted): stop and wait for a new run of packets.
        _playing = false;
        return JitterResult.Idle;
    }

    public readonly record struct Packet(uint Sequence, long Timestamp, byte[] Data);
}
