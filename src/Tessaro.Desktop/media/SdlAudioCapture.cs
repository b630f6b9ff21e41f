/*
 * Pulls recorded sound through an SDL audio stream that Open binds to the default recording device
 * and starts. The caller polls TryRead, which fills the whole buffer or reports false, until
 * Dispose ends the stream.
 */
using SDL;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;
using static SDL.SDL3;

namespace Tessaro.Desktop.Media;

/// <summary>The default recording device as 48 kHz mono 16-bit samples (SDL converts from whatever the device does).</summary>
public sealed unsafe class SdlAudioCapture : IAudioCapture
{
    private SDL_AudioStream* _stream;

    private SdlAudioCapture(SDL_AudioStream* stream) => _stream = stream;

    public static SdlAudioCapture? Open(Action<string> log)
    {
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = CallMediaFormat.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            log($"call: no microphone: {SDL_GetError()}");
            return null;
        }
        // SDL opens the device paused, so no samples would arrive without this.
        SDL_ResumeAudioStreamDevice(stream);
        return new SdlAudioCapture(stream);
    }

    public bool TryRead(Span<short> frame)
    {
        if (_stream == null) return false;
        var bytes = frame.Length * sizeof(short);
        // Polling does not wait: a 960-sample frame needs 1920 bytes, and with fewer available
        // they stay in the stream for a later call.
        if (SDL_GetAudioStreamAvailable(_stream) < bytes) return false;
        fixed (short* p = frame)
            return SDL_GetAudioStreamData(_stream, (IntPtr)p, bytes) == bytes;
    }

    public void Dispose()
    {
        if (_stream == null) return;
        SDL_DestroyAudioStream(_stream);
        _stream = null;
    }
}
