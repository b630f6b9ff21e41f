using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>Sharing the results: the screenshot and text for the share sheet, the social share and its reward.</summary>
public sealed class ResultsSharing(GameEngine engine, string fileName)
{
    public string ScreenShotPath()
    {
        var folder = engine.Options.DataDir;
        if (string.IsNullOrEmpty(folder) && engine.Preferences.FilePath is { } prefs) folder = Path.GetDirectoryName(prefs);
        return Path.Combine(string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder, fileName);
    }

    public void ShareScreenShot()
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
        engine.Device.SaveScreenshot(path);
        engine.Device.SetClipboard(text + Environment.NewLine + path);
    }

    public void SocialShare()
    {
        if (engine.Preferences.GetString("LoggedType") != "Social") return;
        engine.Log.Write("social share: " + StaticStrings.StoreLink + " " + StaticStrings.socialShareLinkTitle);
    }

    /// <summary>The social network's answer to a link share; a plain success pays the share reward.</summary>
    public void ShareCallback(bool cancelled, string? error, string? postId, MatchPurse purse)
    {
        if (cancelled || !string.IsNullOrEmpty(error) || !string.IsNullOrEmpty(postId))
        {
            engine.Log.Write("social share result: " + (error ?? postId ?? "cancelled"));
            return;
        }
        purse.RewardShare();
    }
}
