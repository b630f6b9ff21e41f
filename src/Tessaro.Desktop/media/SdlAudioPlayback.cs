/*
 * Pushes samples into an SDL audio stream that Open binds to the default playback device and
 * starts. Play only queues them, and QueuedSamples tells how much is still waiting; after Dispose,
 * Play does nothing and the count is 0.
 */
using SDL;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;
using static SDL.SDL3;

namespace Tessaro.Desktop.Media;

/// <summary>The default playback device, fed 48 kHz mono 16-bit samples.</summary>
public sealed unsafe class SdlAudioPlayback : IAudioPlayback
{
    private SDL_AudioStream* _stream;

    private SdlAudioPlayback(SDL_AudioStream* stream) => _stream = stream;

    public static SdlAudioPlayback? Open(Action<string> log)
    {
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = CallMediaFormat.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            log($"call: no speaker: {SDL_GetError()}");
            return null;
        }
        // SDL opens the device paused, so queued samples would stay unheard without this.
        SDL_ResumeAudioStreamDevice(stream);
        return new SdlAudioPlayback(stream);
    }

    /// <summary>
    /// SDL counts bytes, two to a sample: 1920 queued bytes are 960 samples. Its failure value of
    /// -1 divides to 0.
    /// </summary>
    public int QueuedSamples => _stream == null ? 0 : SDL_GetAudioStreamQueued(_stream) / sizeof(short);

    public void Play(ReadOnlySpan<short> samples)
    {
        if (_stream == null) return;
        fixed (short* p = samples)
            SDL_PutAudioStreamData(_stream, (IntPtr)p, samples.Length * sizeof(short));
    }

    public void Dispose()
    {
        if (_stream == null) return;
        SDL_DestroyAudioStream(_stream);
        _stream = null;
    }
}
