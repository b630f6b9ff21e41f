namespace Tessaro.Server.Realtime.Events;

/// <summary>
/// How long a busy event loop holds its writes. Holding pays only when a receiver's records of several wake-ups
/// meet in one send: while sends carry about one record each the hold grows, up to the longest; once they carry
/// several it shrinks again, since a longer hold would then add delay and save few sends. Times in
/// <see cref="System.Diagnostics.Stopwatch"/> ticks.
/// </summary>
internal struct FlushHold
{
    // a window with fewer sends than this says too little to move the hold
    private const long MinSends = 20;
    private readonly long _shortest;
    private readonly long _longest;

    public FlushHold(long shortest, long longest)
    {
        _shortest = Math.Max(0, shortest);
        _longest = Math.Max(_shortest, longest);
        Tick = _shortest;
    }

    /// <summary>The current hold; zero when the loop never holds.</summary>
    public long Tick { get; private set; }

    /// <summary>After a window of holding, with the records written and the sends they took.</summary>
    public void Adjust(long records, long sends)
    {
        if (sends < MinSends || Tick == 0) return;
        if (records < 2 * sends) Tick = Math.Min(_longest, Tick + Math.Max(1, Tick / 4));
        else if (records > 4 * sends) Tick = Math.Max(_shortest, Tick - Math.Max(1, Tick / 5));
    }

    /// <summary>The loop stopped holding; the next time it starts from the shortest hold.</summary>
    public void Reset() => Tick = _shortest;
}
