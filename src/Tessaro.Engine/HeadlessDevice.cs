/*
 * Keeps device requests in memory so that a run without a window can inspect them afterwards.
 */
namespace Tessaro.Engine;

/// <summary>A device with no screen: it records what was asked.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    private string _clipboard = "";

    public List<string> OpenedUrls { get; } = [];
    public List<string> Screenshots { get; } = [];
    public bool ScreenAwake { get; private set; }

    public void SetClipboard(string text) => _clipboard = text ?? "";
    public string GetClipboard() => _clipboard;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        // Reports success though no browser opens, so callers follow their normal path.
        return true;
    }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        // The path is recorded, but false tells the caller that no image was written.
        return false;
    }

    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;
}
