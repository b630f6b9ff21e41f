namespace Tessaro.Engine;

/// <summary>What a routine can yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract bool Ready(GameEngine engine, ref float elapsed, ref float realElapsed);

    /// <summary>Game seconds left when known; null when the wait must be polled every frame.</summary>
    internal virtual float? Remaining(float elapsed, float realElapsed) => null;

    private sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        internal override bool Ready(GameEngine engine, ref float elapsed, ref float realElapsed)
            => (real ? realElapsed : elapsed) >= seconds - 1e-5f;

        internal override float? Remaining(float elapsed, float realElapsed) => Math.Max(0, seconds - (real ? realElapsed : elapsed));
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override bool Ready(GameEngine engine, ref float elapsed, ref float realElapsed) => condition();
    }
}
