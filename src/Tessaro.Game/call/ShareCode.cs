using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Call;

/// <summary>Shares the video call's code (the channel name) as a password for a friend to type in.</summary>
public sealed class ShareCode : Component
{
    public const string Message = "My Video Call Password: ";
    public const string Message2 = "Download the Tessaro - Video Voice Call ";
    public const string ChooserTitle = "Share via";

    /// <summary>The text entry holding the call code.</summary>
    public ScreenObject? Code;

    public string LastShared { get; private set; } = "";

    public static string VideoCodeText(string code) => Message + code + "\n\n" + Message2 + StaticStrings.StoreLink;

    public void ShareVideoCode()
    {
        var code = Code?.GetComponent<InputField>()?.Text ?? Code?.GetComponent<Label>()?.Text ?? "";
        LastShared = VideoCodeText(code);
        // The desktop share sheet ("Share via"): the text goes to the clipboard.
        Engine.Device.SetClipboard(LastShared);
        Engine.Log.Write($"{ChooserTitle}: {LastShared}");
    }
}
