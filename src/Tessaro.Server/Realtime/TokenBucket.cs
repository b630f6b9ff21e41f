namespace Tessaro.Server.Realtime;

/// <summary>
/// One connection's token bucket. It refills from the server's clock when a token is asked for, so an idle
/// connection costs nothing and no timer walks every bucket while the hubs are busy.
/// </summary>
internal sealed class TokenBucket(double perSecond, int burst, TimeProvider clock)
{
    private readonly Lock _gate = new();
    private readonly double _perTick = perSecond / TimeSpan.TicksPerSecond;
    private double _tokens = burst;
    private long _seen = clock.GetUtcNow().UtcTicks;
    private bool _ended;

    public bool TryTake()
    {
        var now = clock.GetUtcNow().UtcTicks;
        lock (_gate)
        {
            if (_ended) return false;
            // a clock set back gives nothing until it passes the last time seen again
            if (now > _seen)
            {
                _tokens = Math.Min(burst, _tokens + (now - _seen) * _perTick);
                _seen = now;
            }
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>The connection has gone: a caller that still holds the bucket gets no more tokens.</summary>
    public void End()
    {
        lock (_gate) _ended = true;
    }

    public bool Ended
    {
        get { lock (_gate) return _ended; }
    }
}
