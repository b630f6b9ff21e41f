using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>Sharing the results: the screenshot and text for the share sheet, and the social share.</summary>
public sealed class ResultsSharing(GameEngine engine, string fileName)
{
    public string ScreenShotPath()
    {
        var folder = engine.Options.DataDir;
        if (string.IsNullOrEmpty(folder) && engine.Preferences.FilePath is { } prefs) folder = Path.GetDirectoryName(prefs);
        return Path.Combine(string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder, fileName);
    }

    /// <summary>Saves the results picture and copies the share text with the picture's place; the place, or null when it cannot be saved.</summary>
    public string? ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.StoreLink;
        var path = ScreenShotPath();
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Write("share: could not remove the old picture: " + e.Message);
        }
        // The desktop share sheet: the text goes to the clipboard, the picture to a file.
        if (!engine.Device.SaveScreenshot(path))
        {
            // No picture, so no place to name: the text alone.
            engine.Log.Write("share: this device cannot save a picture");
            engine.Device.SetClipboard(text);
            return null;
        }
        engine.Device.SetClipboard(text + Environment.NewLine + path);
        return path;
    }

    /// <summary>The link share of the social network, with its reward; a guest gets no reaction.</summary>
    public void SocialShare()
    {
        if (engine.Preferences.GetString("LoggedType") != "Social") return;
        Online.SocialManager.Of(engine).SocialShare();
    }

    /// <summary>The social network's answer to a link share: only a plain success earns the share reward.</summary>
    public bool Succeeded(bool cancelled, string? error, string? postId)
    {
        if (!cancelled && string.IsNullOrEmpty(error) && string.IsNullOrEmpty(postId)) return true;
        engine.Log.Write("social share result: " + (error ?? postId ?? "cancelled"));
        return false;
    }
}
