/*
 * Plays in-memory sample clips through raylib's audio device. Open picks either this player or a
 * silent one, depending on whether the device starts. Play combines the volumes, loads the clip on
 * first use and starts a free voice from its Voices group. Loaded sounds stay in one dictionary
 * until Dispose unloads them and closes the device.
 */
using Raylib_cs;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Plays the game's synthesised clips through raylib's audio device. Each clip becomes a sound once
/// (plus a few aliases so that quick repeats overlap instead of cutting each other off).
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    /// <summary>
    /// Counts the source sound as well, so a clip has at most three aliases.
    /// </summary>
    private const int VoicesPerClip = 4;
    /// <summary>
    /// Keyed by object identity: two clips with equal contents load separately, and samples changed
    /// after the first load are not picked up.
    /// </summary>
    private readonly Dictionary<SoundClip, Voices> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly DebugLog _log;
    private float _master = 1f;
    private bool _disposed;

    private RaylibSoundPlayer(DebugLog log) => _log = log;

    /// <summary>Opens the audio device; without one the game plays silently (one log line, no error).</summary>
    public static ISoundPlayer Open(DebugLog log)
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            // raylib reports a failed start through this check and not by throwing. The catch
            // below covers a native library or function that cannot be found; other exceptions
            // pass through.
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibSoundPlayer(log);
            log.Write("no audio device: sounds are off");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"no audio device: sounds are off ({e.Message})");
        }
        return new SilentSoundPlayer();
    }

    public float MasterVolume
    {
        get => _master;
        // Read when a sound starts, so a change does not alter sounds already playing.
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    public void Play(SoundClip clip, float volume = 1f)
    {
        if (_disposed || clip.Samples.Length == 0) return;
        var v = Math.Clamp(volume, 0f, 1f) * _master;
        // Returning before the lookup means a silent request neither loads the clip nor takes a
        // voice.
        if (v <= 0) return;
        var voices = Get(clip);
        if (voices is null) return;
        var sound = voices.Next();
        Raylib_cs.Raylib.SetSoundVolume(sound, v);
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void Stop(SoundClip clip)
    {
        // A clip that was never loaded has no entry, so stopping it does nothing.
        if (_sounds.TryGetValue(clip, out var voices)) voices.StopAll();
    }

    public void StopAll()
    {
        foreach (var v in _sounds.Values) v.StopAll();
    }

    private Voices? Get(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var voices)) return voices;
        var sound = Load(clip);
        // A failed load is not stored, so the next Play of the clip tries again.
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            _log.Write($"sound {clip.Name} could not be loaded");
            return null;
        }
        voices = new Voices(sound);
        _sounds[clip] = voices;
        return voices;
    }

    private static unsafe Sound Load(SoundClip clip)
    {
        // Clamps into a copy, leaving the clip's own samples unchanged.
        var samples = new float[clip.Samples.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(clip.Samples[i], -1f, 1f);
        // Pins the array so the garbage collector cannot move it while native code reads through
        // the pointer.
        fixed (float* p = samples)
        {
            // LoadSoundFromWave copies (and converts) the samples into the audio buffer.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            return Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so later Play calls return at once. Sounds are unloaded while the device is
        // still open.
        _disposed = true;
        foreach (var v in _sounds.Values) v.Unload();
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private sealed class Voices(Sound source)
    {
        private readonly List<Sound> _aliases = [];
        private int _next;

        public Sound Next()
        {
            // Prefers the source, then an idle alias, and creates another alias only when all
            // existing voices are playing.
            if (!Raylib_cs.Raylib.IsSoundPlaying(source)) return source;
            foreach (var a in _aliases) if (!Raylib_cs.Raylib.IsSoundPlaying(a)) return a;
            if (_aliases.Count < VoicesPerClip - 1)
            {
                // An alias shares the source's sample data but has its own playback state.
                var alias = Raylib_cs.Raylib.LoadSoundAlias(source);
                _aliases.Add(alias);
                return alias;
            }
            // All busy: restart the oldest in turn.
            _next = (_next + 1) % _aliases.Count;
            // Reached only with all three aliases present, so the modulo never divides by zero.
            // The index runs 1, 2, 0; the source is not part of this rotation.
            return _aliases[_next];
        }

        public void StopAll()
        {
            Raylib_cs.Raylib.StopSound(source);
            foreach (var a in _aliases) Raylib_cs.Raylib.StopSound(a);
        }

        public void Unload()
        {
            // Aliases go first because they use the sample data that unloading the source frees.
            foreach (var a in _aliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
            Raylib_cs.Raylib.UnloadSound(source);
        }
    }
}
