using System.Globalization;
using Tessaro.Engine;

namespace Tessaro.Game.Core;

/// <summary>Decides what the first screen shows: the splash when a sign-in kind was stored before, the login screen otherwise.</summary>
public sealed class StartScriptController : Component
{
    /// <summary>The preference that records how the player signed in last time.</summary>
    public const string LoggedTypeKey = "LoggedType";

    public ScreenObject? splashCanvas { get; set; }
    public ScreenObject? LoginCanvas { get; set; }
    public ScreenObject? menuCanvas { get; set; }
    public ScreenObject[] go { get; set; } = [];
    public ScreenObject? snButton { get; set; }
    public Label? snLoginCoinText { get; set; }
    public Label? guestLoginCoinText { get; set; }

    protected override void Start()
    {
        if (snLoginCoinText is not null) snLoginCoinText.Text = StaticStrings.initCoinsCountSocial.ToString(CultureInfo.InvariantCulture);
        if (guestLoginCoinText is not null) guestLoginCoinText.Text = StaticStrings.initCoinsCountGuest.ToString(CultureInfo.InvariantCulture);
        var signedInBefore = Engine.Preferences.HasKey(LoggedTypeKey);
        splashCanvas?.SetActive(signedInBefore);
        LoginCanvas?.SetActive(!signedInBefore);
    }

    /// <summary>Hides the sign-in screens and shows the menu screen.</summary>
    public void HideAllElements()
    {
        foreach (var o in go) o.SetActive(false);
        splashCanvas?.SetActive(false);
        LoginCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
    }
}
