using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using Tessaro.Engine;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>
/// The media of one call while the engine is in a channel: a thread of its own records the
/// microphone in 20 ms Opus frames and the camera in small JPEG pictures and sends them, and plays
/// the others' voices through their jitter buffers, mixed, on the speaker. Nothing here touches
/// game objects: the views read the newest pictures and who is speaking once a frame.
/// </summary>
public sealed class CallMediaSession : IDisposable
{
    public const float SpeakingLevel = 0.02f;
    public const int SpeakingHoldMilliseconds = 300;
    public const int MaxRemoteStreams = 16;
    private const int MaxAudioInFlight = 4;
    private const int MaxSpeakerQueueSamples = CallMediaFormat.SampleRate / 5;

    private readonly ICallMediaDevices _devices;
    private readonly Func<int, uint, long, byte[], Task> _send;
    private readonly DebugLog? _log;
    private readonly Dictionary<uint, RemoteCallStream> _remote = [];
    private readonly HashSet<uint> _members = [];
    private readonly Thread _thread;
    private readonly Thread _pictureThread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CallVideoCodec _codec = new();
    private readonly short[] _pcm = new short[CallMediaFormat.FrameSamples];
    private readonly short[] _decoded = new short[CallMediaFormat.FrameSamples];
    private readonly int[] _mix = new int[CallMediaFormat.FrameSamples];
    private readonly short[] _mixOut = new short[CallMediaFormat.FrameSamples];
    private readonly byte[] _opus = new byte[1275];
    private volatile bool _stop;
    private volatile bool _audioEnabled;
    private volatile bool _videoEnabled;
    private IOpusEncoder? _encoder;
    private volatile IVideoCapture? _camera;
    private long _capturedFrames;
    private long _played;
    private uint _audioSeq;
    private uint _videoSeq;
    private int _audioInFlight;
    private int _videoInFlight;
    private long _lastPictureMs = -1000;
    private long _localSpeakingUntil;
    private CallVideoFrame? _localFrame;
    private int _localVersion;

    public CallMediaSession(ICallMediaDevices devices, Func<int, uint, long, byte[], Task> send, bool audio, bool video, DebugLog? log = null)
    {
        _devices = devices;
        _send = send;
        _log = log;
        _audioEnabled = audio;
        _videoEnabled = video;
        // Voice keeps its 20 ms pace on a thread of its own; pictures (JPEG both ways) take their time on another.
        _thread = new Thread(Run) { IsBackground = true, Name = "call voice", Priority = ThreadPriority.AboveNormal };
        _pictureThread = new Thread(RunPictures) { IsBackground = true, Name = "call pictures" };
        _thread.Start();
    }

    public bool AudioEnabled { get => _audioEnabled; set => _audioEnabled = value; }
    public bool VideoEnabled { get => _videoEnabled; set => _videoEnabled = value; }

    public bool HasMicrophone { get; private set; }
    public bool HasSpeaker { get; private set; }
    public bool HasCamera { get; private set; }

    /// <summary>Set once the devices have been opened (or found missing).</summary>
    public bool Ready { get; private set; }

    /// <summary>Media time of the microphone: milliseconds recorded so far.</summary>
    public long CapturedMilliseconds => Interlocked.Read(ref _capturedFrames) * CallMediaFormat.FrameMilliseconds;

    /// <summary>Test and tool hook, on the media thread: a remote user's decoded voice frame, its sender time, and whether it was concealed.</summary>
    public event Action<uint, long, short[], bool>? AudioDecoded;

    /// <summary>Test and tool hook, on the media thread: a remote user's decoded picture.</summary>
    public event Action<uint, CallVideoFrame>? VideoDecoded;

    /// <summary>Test and tool hook, on the media thread: a voice frame was sent (sequence, media time).</summary>
    public event Action<uint, long>? AudioSent;

    /// <summary>Any thread: a frame from the server.</summary>
    public void Receive(uint uid, int kind, uint sequence, long timestamp, byte[]? data)
    {
        if (_stop || data is null || data.Length == 0 || uid == 0) return;
        RemoteCallStream? r;
        lock (_remote)
        {
            // Only members the engine knows: a frame still on its way from someone who left is dropped.
            if (!_members.Contains(uid)) return;
            if (!_remote.TryGetValue(uid, out r))
            {
                if (_remote.Count >= MaxRemoteStreams) return;
                _remote[uid] = r = new RemoteCallStream(uid);
            }
        }
        lock (r.Gate)
        {
            if (r.Removed) return;
            if (kind == CallMediaKinds.Audio)
            {
                r.VoiceFramesReceived++;
                r.Jitter.Put(sequence, timestamp, data);
            }
            else if (kind == CallMediaKinds.Video)
            {
                if (r.PendingJpeg is not null) r.PicturesDropped++;
                r.PendingJpeg = data;
                r.PendingTimestamp = timestamp;
            }
        }
    }

    /// <summary>A member of the channel whose frames are taken from now on.</summary>
    public void AddUser(uint uid)
    {
        lock (_remote) _members.Add(uid);
    }

    /// <summary>Once this returns, no voice or picture of the user is delivered any more.</summary>
    public void RemoveUser(uint uid)
    {
        RemoteCallStream? r;
        lock (_remote)
        {
            _members.Remove(uid);
            _remote.Remove(uid, out r);
        }
        if (r is null) return;
        // The media threads may hold this stream from a snapshot taken before; they check under the gate.
        lock (r.Gate)
        {
            r.Removed = true;
            r.PendingJpeg = null;
            r.Frame = null;
        }
    }

    /// <summary>The newest picture of a user (0 = the local camera) and a number that changes with each new one.</summary>
    public CallVideoFrame? VideoFrame(uint uid, out int version)
    {
        if (uid == 0)
        {
            lock (_remote)
            {
                version = _localVersion;
                return _localFrame;
            }
        }
        var r = Find(uid);
        if (r is null)
        {
            version = 0;
            return null;
        }
        lock (r.Gate)
        {
            version = r.FrameVersion;
            return r.Frame;
        }
    }

    /// <summary>Whether a user (0 = the local player) was heard in the last moments.</summary>
    public bool IsSpeaking(uint uid)
    {
        var now = _clock.ElapsedMilliseconds;
        if (uid == 0) return _audioEnabled && Interlocked.Read(ref _localSpeakingUntil) > now;
        var r = Find(uid);
        if (r is null) return false;
        lock (r.Gate) return r.SpeakingUntil > now;
    }

    /// <summary>Voice frames that came from a user, played or not.</summary>
    public long VoiceFramesReceived(uint uid)
    {
        var r = Find(uid);
        if (r is null) return 0;
        lock (r.Gate) return r.VoiceFramesReceived;
    }

    public long JitterDropped(uint uid)
    {
        var r = Find(uid);
        if (r is null) return 0;
        lock (r.Gate) return r.Jitter.Dropped + r.Jitter.Late;
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
        if (Thread.CurrentThread != _pictureThread && _pictureThread.IsAlive) _pictureThread.Join(TimeSpan.FromSeconds(2));
    }

    private RemoteCallStream? Find(uint uid)
    {
        lock (_remote) return _remote.GetValueOrDefault(uid);
    }

    private void Run()
    {
        IAudioCapture? mic = null;
        IAudioPlayback? speaker = null;
        IVideoCapture? camera = null;
        try
        {
            mic = Open(_devices.OpenMicrophone, "microphone");
            speaker = Open(_devices.OpenSpeaker, "speaker");
            camera = Open(_devices.OpenCamera, "camera");
            HasMicrophone = mic is not null;
            HasSpeaker = speaker is not null;
            HasCamera = camera is not null;
            _camera = camera;
            _pictureThread.Start();
            Ready = true;
            if (mic is not null)
            {
                _encoder = OpusCodecFactory.CreateEncoder(CallMediaFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
                _encoder.Bitrate = CallMediaFormat.OpusBitrate;
                _encoder.Complexity = 5;
                _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
            }
            _played = _clock.ElapsedMilliseconds / CallMediaFormat.FrameMilliseconds;
            while (!_stop)
            {
                if (mic is not null) CaptureVoice(mic);
                PlayVoices(speaker);
                Thread.Sleep(3);
            }
        }
        catch (Exception e)
        {
            // A device or codec failing ends this call's media, never the game.
            _log?.Write($"call media stopped: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Ready = true;
            _stop = true;
            if (_pictureThread.IsAlive) _pictureThread.Join(TimeSpan.FromSeconds(2));
            mic?.Dispose();
            speaker?.Dispose();
            camera?.Dispose();
        }
    }

    private void RunPictures()
    {
        try
        {
            while (!_stop)
            {
                if (_camera is { } camera) CapturePicture(camera);
                DecodePictures();
                Thread.Sleep(8);
            }
        }
        catch (Exception e)
        {
            _log?.Write($"call pictures stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    private T? Open<T>(Func<T?> open, string what) where T : class
    {
        try
        {
            var device = open();
            _log?.Write(device is null ? $"call: no {what}" : $"call: {what} open");
            return device;
        }
        catch (Exception e)
        {
            _log?.Write($"call: {what} unavailable: {e.Message}");
            return null;
        }
    }

    private void CaptureVoice(IAudioCapture mic)
    {
        while (mic.TryRead(_pcm))
        {
            var ms = Interlocked.Increment(ref _capturedFrames) * CallMediaFormat.FrameMilliseconds - CallMediaFormat.FrameMilliseconds;
            if (!_audioEnabled) continue;
            if (Level(_pcm) > SpeakingLevel) Interlocked.Exchange(ref _localSpeakingUntil, _clock.ElapsedMilliseconds + SpeakingHoldMilliseconds);
            var n = _encoder!.Encode(_pcm, CallMediaFormat.FrameSamples, _opus, _opus.Length);
            if (n <= 0) continue;
            // A connection that cannot take the voice as fast as it is spoken loses frames, not time.
            if (Volatile.Read(ref _audioInFlight) >= MaxAudioInFlight) continue;
            var seq = _audioSeq++;
            Send(CallMediaKinds.Audio, seq, ms, _opus.AsSpan(0, n).ToArray(), ref _audioInFlight);
            AudioSent?.Invoke(seq, ms);
        }
    }

    private void CapturePicture(IVideoCapture camera)
    {
        if (!camera.TryRead(out var raw)) return;
        var now = _clock.ElapsedMilliseconds;
        if (now - _lastPictureMs < 1000 / CallMediaFormat.VideoFramesPerSecond - 5) return;
        _lastPictureMs = now;
        var frame = CallVideoCodec.Scale(raw, CallMediaFormat.VideoWidth, CallMediaFormat.VideoHeight);
        lock (_remote)
        {
            _localFrame = frame;
            _localVersion++;
        }
        if (!_videoEnabled || Volatile.Read(ref _videoInFlight) > 0) return;
        Send(CallMediaKinds.Video, _videoSeq++, raw.Timestamp, _codec.Encode(frame), ref _videoInFlight);
    }

    private void Send(int kind, uint seq, long ms, byte[] data, ref int inFlight)
    {
        Interlocked.Increment(ref inFlight);
        Task task;
        try { task = _send(kind, seq, ms, data); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref inFlight);
            return;
        }
        if (kind == CallMediaKinds.Audio) task.ContinueWith(_ => Interlocked.Decrement(ref _audioInFlight), TaskScheduler.Default);
        else task.ContinueWith(_ => Interlocked.Decrement(ref _videoInFlight), TaskScheduler.Default);
    }

    private RemoteCallStream[] Remotes()
    {
        lock (_remote) return [.. _remote.Values];
    }

    private void DecodePictures()
    {
        foreach (var r in Remotes())
        {
            byte[]? jpeg;
            long ts;
            lock (r.Gate)
            {
                jpeg = r.PendingJpeg;
                ts = r.PendingTimestamp;
                r.PendingJpeg = null;
            }
            if (jpeg is null) continue;
            var frame = CallVideoCodec.Decode(jpeg, ts);
            if (frame is null) continue;
            lock (r.Gate)
            {
                if (r.Removed) continue;
                r.Frame = frame;
                r.FrameVersion++;
                VideoDecoded?.Invoke(r.Uid, frame);
            }
        }
    }

    private void PlayVoices(IAudioPlayback? speaker)
    {
        var due = _clock.ElapsedMilliseconds / CallMediaFormat.FrameMilliseconds;
        // After a stall, play on from now rather than rush through the backlog.
        if (due - _played > 10) _played = due - 1;
        while (_played < due)
        {
            _played++;
            MixOne(speaker);
        }
    }

    private void MixOne(IAudioPlayback? speaker)
    {
        Array.Clear(_mix);
        var any = false;
        foreach (var r in Remotes())
        {
            JitterResult result;
            JitterBuffer.Packet p = default;
            lock (r.Gate) result = r.Removed ? JitterResult.Idle : r.Jitter.Take(out p);
            if (result == JitterResult.Idle) continue;
            int n;
            try
            {
                n = result == JitterResult.Frame
                    ? r.Decoder.Decode(p.Data, _decoded, CallMediaFormat.FrameSamples, false)
                    : r.Decoder.Decode(ReadOnlySpan<byte>.Empty, _decoded, CallMediaFormat.FrameSamples, false);
            }
            catch (Exception)
            {
                // A broken packet from a peer is heard as a gap.
                continue;
            }
            if (n <= 0) continue;
            if (n < _decoded.Length) Array.Clear(_decoded, n, _decoded.Length - n);
            lock (r.Gate)
            {
                // The user may have left while this frame was decoded.
                if (r.Removed) continue;
                if (result == JitterResult.Frame && Level(_decoded) > SpeakingLevel)
                    r.SpeakingUntil = _clock.ElapsedMilliseconds + SpeakingHoldMilliseconds;
                AudioDecoded?.Invoke(r.Uid, p.Timestamp, _decoded, result == JitterResult.Missing);
                for (var i = 0; i < _mix.Length; i++) _mix[i] += _decoded[i];
            }
            any = true;
        }
        if (speaker is null || !any || speaker.QueuedSamples > MaxSpeakerQueueSamples) return;
        for (var i = 0; i < _mix.Length; i++) _mixOut[i] = (short)Math.Clamp(_mix[i], short.MinValue, short.MaxValue);
        speaker.Play(_mixOut);
    }

    private static float Level(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (var s in pcm) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / pcm.Length) / short.MaxValue);
    }
}
