namespace Tessaro.Game.Platform.Call;

/// <summary>Opens the machine's microphone, speaker and camera; null when there is none (a call goes on without it).</summary>
public interface ICallMediaDevices
{
    IAudioCapture? OpenMicrophone();
    IAudioPlayback? OpenSpeaker();
    IVideoCapture? OpenCamera();
}
