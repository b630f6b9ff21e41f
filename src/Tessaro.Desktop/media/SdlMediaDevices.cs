using SDL;
using Tessaro.Game.Platform.Call;
using static SDL.SDL3;

namespace Tessaro.Desktop.Media;

/// <summary>
/// The machine's microphone, speaker and camera through SDL3 (its native library comes in the
/// package for Windows, macOS and Linux). A missing device, or SDL failing to start, means null:
/// the call goes on without it.
/// </summary>
public sealed class SdlMediaDevices(Action<string> log) : ICallMediaDevices
{
    private readonly object _gate = new();
    private bool _audio, _camera, _triedAudio, _triedCamera;

    public IAudioCapture? OpenMicrophone() => Audio() ? SdlAudioCapture.Open(log) : null;

    public IAudioPlayback? OpenSpeaker() => Audio() ? SdlAudioPlayback.Open(log) : null;

    public IVideoCapture? OpenCamera() => Camera() ? SdlCamera.Open(log) : null;

    private bool Audio()
    {
        lock (_gate)
        {
            if (_triedAudio) return _audio;
            _triedAudio = true;
            _audio = Start(SDL_InitFlags.SDL_INIT_AUDIO, "audio");
            return _audio;
        }
    }

    private bool Camera()
    {
        lock (_gate)
        {
            if (_triedCamera) return _camera;
            _triedCamera = true;
            _camera = Start(SDL_InitFlags.SDL_INIT_CAMERA, "camera");
            return _camera;
        }
    }

    private bool Start(SDL_InitFlags what, string name)
    {
        try
        {
            if (SDL_InitSubSystem(what)) return true;
            log($"call: SDL {name} unavailable: {SDL_GetError()}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"call: SDL cannot be loaded: {e.Message}");
        }
        return false;
    }
}
