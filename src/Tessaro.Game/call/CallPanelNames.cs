namespace Tessaro.Game.Call;

/// <summary>Object names of the call panels: the buttons are routed by them.</summary>
public static class CallPanelNames
{
    /// <summary>The in-match call panel's own object (not the match controller's "GameController").</summary>
    public const string Panel = "CallPanel";
    public const string OpenButton = "CallOpenButton";
    public const string CloseButton = "CallCloseButton";
    public const string RemoteTiles = "RemoteTiles";
    public const string MessageText = "MessageText";

    public const string Join = "JoinButton";
    public const string Leave = "LeaveButton";
    public const string Pause = "PauseNutton";
    public const string AudioCall = "Audio Call";
    public const string Play = "PlayButton";
    public const string Quit = "Quit";
    public const string Exit = "ExitButton";
    public const string Mute = "Mute";
    public const string UnMute = "UnMute";
    public const string VideoCall = "Video Call";
}
