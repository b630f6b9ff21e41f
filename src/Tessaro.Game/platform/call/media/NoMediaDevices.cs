namespace Tessaro.Game.Platform.Call;

/// <summary>A machine without microphone, speaker or camera: calls join and show avatars.</summary>
public sealed class NoMediaDevices : ICallMediaDevices
{
    public IAudioCapture? OpenMicrophone() => null;
    public IAudioPlayback? OpenSpeaker() => null;
    public IVideoCapture? OpenCamera() => null;
}
