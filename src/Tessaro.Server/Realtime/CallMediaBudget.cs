using System.Diagnostics;

namespace Tessaro.Server.Realtime;

/// <summary>
/// How many media frames of one kind a connection may still send: refills at a steady rate up to a
/// burst, computed from the clock when asked, so thousands of streams need no timers.
/// </summary>
internal sealed class CallMediaBudget
{
    private readonly double _rate;
    private readonly double _burst;
    private readonly object _gate = new();
    private double _tokens;
    private long _last;

    public CallMediaBudget(double perSecond, int burst)
    {
        _rate = Math.Max(0.001, perSecond);
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _last = Stopwatch.GetTimestamp();
    }

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * _rate);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
