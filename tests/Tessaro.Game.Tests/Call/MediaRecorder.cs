using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Tests.Call;

/// <summary>What one engine's media session decoded from each remote user, collected on the media thread.</summary>
public sealed class MediaRecorder
{
    private readonly object _gate = new();
    private readonly Dictionary<uint, List<(long Ms, short[] Pcm)>> _voice = [];
    private readonly Dictionary<uint, List<CallVideoFrame>> _pictures = [];

    public void Attach(CallMediaSession session)
    {
        session.AudioDecoded += (uid, ms, pcm, concealed) =>
        {
            if (concealed) return;
            lock (_gate) (_voice.TryGetValue(uid, out var l) ? l : _voice[uid] = []).Add((ms, (short[])pcm.Clone()));
        };
        session.VideoDecoded += (uid, frame) =>
        {
            lock (_gate) (_pictures.TryGetValue(uid, out var l) ? l : _pictures[uid] = []).Add(frame);
        };
    }

    public int VoiceFrames(uint uid)
    {
        lock (_gate) return _voice.TryGetValue(uid, out var l) ? l.Count : 0;
    }

    public long LastVoiceMs(uint uid)
    {
        lock (_gate) return _voice.TryGetValue(uid, out var l) && l.Count > 0 ? l.Max(x => x.Ms) : -1;
    }

    public CallVideoFrame[] Pictures(uint uid)
    {
        lock (_gate) return _pictures.TryGetValue(uid, out var l) ? [.. l] : [];
    }

    /// <summary>
    /// The voice as runs of frames with consecutive sender times (a frame the jitter buffer skipped or
    /// lost breaks a run), skipping the codec's first moments, the frames in which the decoder settles
    /// again after a break, and runs too short to measure.
    /// </summary>
    public List<short[]> Voice(uint uid, int skipFrames = 10, int settleFrames = 3, int minFrames = 5)
    {
        List<(long Ms, short[] Pcm)> frames;
        lock (_gate) frames = _voice.TryGetValue(uid, out var l) ? [.. l.Skip(skipFrames)] : [];
        var runs = new List<List<short[]>>();
        for (var i = 0; i < frames.Count; i++)
        {
            if (i == 0 || frames[i].Ms != frames[i - 1].Ms + 20) runs.Add([]);
            runs[^1].Add(frames[i].Pcm);
        }
        return [.. runs.Select(r => r.Skip(settleFrames).ToList()).Where(r => r.Count >= minFrames).Select(r => r.SelectMany(x => x).ToArray())];
    }
}
