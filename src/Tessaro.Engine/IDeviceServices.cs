namespace Tessaro.Engine;

/// <summary>What the game asks of the device beyond drawing: clipboard, links, screenshots, screen awake.</summary>
public interface IDeviceServices
{
    void SetClipboard(string text);
    string GetClipboard();
    /// <summary>Opens an address in the user's browser; false when that could not be done.</summary>
    bool OpenUrl(string url);
    /// <summary>Saves the next drawn frame as PNG. Returns false when this device cannot draw.</summary>
    bool SaveScreenshot(string path);
    void KeepScreenAwake(bool awake);
}
