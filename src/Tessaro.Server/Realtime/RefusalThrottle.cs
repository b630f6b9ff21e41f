using System.Diagnostics;

namespace Tessaro.Server.Realtime;

/// <summary>Keeps a flood of refused calls from flooding the log: one line a second, with the count left out.</summary>
internal sealed class RefusalThrottle
{
    private readonly object _gate = new();
    private long _lastLog;
    private int _suppressed;

    /// <summary>True when this refusal should be logged; suppressed tells how many were skipped since the last line.</summary>
    public bool ShouldLog(out int suppressed)
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_lastLog != 0 && Stopwatch.GetElapsedTime(_lastLog, now) < TimeSpan.FromSeconds(1))
            {
                _suppressed++;
                suppressed = 0;
                return false;
            }
            _lastLog = now;
            suppressed = _suppressed;
            _suppressed = 0;
            return true;
        }
    }
}
