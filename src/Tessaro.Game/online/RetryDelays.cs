namespace Tessaro.Game.Online;

/// <summary>Seconds before the next automatic attempt: they grow with each failure, up to a ceiling.</summary>
public static class RetryDelays
{
    public static readonly IReadOnlyList<float> Seconds = [1, 2, 4, 8, 15, 30];

    /// <param name="failures">Failures in a row so far, 1 for the first.</param>
    public static float After(int failures) => Seconds[Math.Clamp(failures - 1, 0, Seconds.Count - 1)];
}
