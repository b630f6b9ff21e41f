namespace Tessaro.Engine.Raylib;

/// <summary>Clipboard, links and screenshots for the desktop window.</summary>
public sealed class RaylibDevice(DebugLog log) : IDeviceServices
{
    private const int MaxClipboard = 100_000;
    private readonly Queue<string> _screenshots = new();

    public bool ScreenAwake { get; private set; }

    public void SetClipboard(string text)
    {
        text ??= "";
        if (text.Length > MaxClipboard) text = text[..MaxClipboard];
        Raylib_cs.Raylib.SetClipboardText(text);
    }

    public string GetClipboard()
    {
        var text = Raylib_cs.Raylib.GetClipboardText_() ?? "";
        return text.Length > MaxClipboard ? text[..MaxClipboard] : text;
    }

    public bool OpenUrl(string url) => LinkOpener.Open(url, log);

    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        _screenshots.Enqueue(Path.GetFullPath(path));
        return true;
    }

    /// <summary>A desktop screen does not sleep while a window is in use; nothing to do.</summary>
    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;

    internal bool TryTakeScreenshot(out string path) => _screenshots.TryDequeue(out path!);
}
