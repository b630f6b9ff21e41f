namespace Tessaro.Engine;

/// <summary>The game clock. <see cref="Time"/> and <see cref="DeltaTime"/> follow <see cref="TimeScale"/>; the real ones do not.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Game seconds since the engine started.</summary>
    public float Time { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void Advance(float realDt)
    {
        RealDeltaTime = realDt;
        RealTime += realDt;
        DeltaTime = realDt * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
