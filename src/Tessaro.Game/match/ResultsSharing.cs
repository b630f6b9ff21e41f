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

    /// <summary>The link share of the social network, with its reward; a guest gets no reaction.</summary>
    public void SocialShare()
    {
        if (engine.Preferences.GetString("LoggedType") != "Social") return;
        Social.SocialManager.Of(engine).SocialShare();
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
