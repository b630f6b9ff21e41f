using System.Diagnostics;

namespace Tessaro.Game.Platform.Call;

/// <summary>Counts whole periods of real time since it was made: the pace of generated media.</summary>
public sealed class MediaClock(double periodMilliseconds)
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private long _taken;

    /// <summary>True once per period that has passed and not been taken yet.</summary>
    public bool TryTake()
    {
        var due = (long)(Stopwatch.GetElapsedTime(_start).TotalMilliseconds / periodMilliseconds);
        if (_taken >= due) return false;
        _taken++;
        return true;
    }

    public long Taken => _taken;

    /// <summary>When the clock started, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long StartTimestamp => _start;
}
