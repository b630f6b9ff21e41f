/*
 * Turns a click on a call panel button into calls on the panel's TestHome. CallPanelBuilder's grid
 * listeners pass the clicked button's object here and its name picks the case, so the name given
 * at build time must match the constant tested here. A name with no case does nothing.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Call;

/// <summary>Routes the call panel's buttons, by their object names, to the panel's <see cref="TestHome"/>.</summary>
public sealed class ButtonHandler : Component
{
    public void onButtonClicked(ScreenObject button)
    {
        // Looked up on each click rather than stored, so a missing panel costs only a log line.
        var home = Engine.FindByName(CallPanelNames.Panel)?.GetComponent<TestHome>();
        if (home is null)
        {
            Engine.Log.Write($"call: no {CallPanelNames.Panel} with a TestHome for the button {button.Name}");
            return;
        }
        switch (button.Name)
        {
            case CallPanelNames.Join:
                home.onJoinButtonClicked();
                break;
            case CallPanelNames.Leave:
                home.onLeaveButtonClicked();
                home.EnableButtons();
                break;
            case CallPanelNames.Pause:
                home.OnApplicationPause(true);
                break;
            case CallPanelNames.AudioCall:
                // Voice makes the same pause call as the Pause case; only Play makes the opposite
                // one.
                home.EnableAudioCall();
                home.OnApplicationPause(true);
                break;
            case CallPanelNames.Play:
                home.OnApplicationPause(false);
                break;
            case CallPanelNames.Quit or CallPanelNames.Exit:
                home.OnApplicationQuit();
                break;
            case CallPanelNames.Mute:
                home.OnMuteButtonClicked();
                break;
            case CallPanelNames.UnMute:
                home.OnUnMuteButtonClicked();
                break;
            case CallPanelNames.VideoCall:
                home.EnableVideoCall();
                break;
        }
    }
}
