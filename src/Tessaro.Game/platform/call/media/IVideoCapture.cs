namespace Tessaro.Game.Platform.Call;

/// <summary>A camera.</summary>
public interface IVideoCapture : IDisposable
{
    /// <summary>The newest picture since the last call, if there is one.</summary>
    bool TryRead(out CallVideoFrame frame);
}
