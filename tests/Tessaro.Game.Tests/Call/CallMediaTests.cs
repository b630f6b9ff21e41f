/*
 * Runs several call engines with fake microphones and cameras against a real server and measures
 * what reaches the others. Join brings a player into a channel and attaches a MediaRecorder, which
 * the tests then question by the sender's uid. Each player has a tone and a picture pattern of
 * their own, so a mix-up between senders shows as a wrong frequency or test card. Work posted to
 * the main thread runs only while the harness pumps, so the tests wait with Pump or PumpFor. The
 * last test adds raw hub clients that misbehave on purpose.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Tests.Realtime;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Call;

/// <summary>Voice and pictures between engines with fake media, through the real server.</summary>
[Collection(CallMediaCollection.Name)]
public sealed class CallMediaTests : IAsyncLifetime
{
    private ClientHarness _h = null!;
    private readonly List<SignalRCallService> _engines = [];

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    /// <summary>
    /// Engines go first, while the server they are connected to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var e in _engines) e.Destroy();
        await _h.DisposeAsync();
    }

    private (SignalRCallService Engine, MediaRecorder Heard) Join(string player, double tone, byte pattern, string channel = "table-7", bool video = true)
    {
        var e = (SignalRCallService)new SignalRCallServiceFactory(_h.Settings, player, _h.Token(player), _h.Engine.Dispatcher, _h.Engine.Log,
            new FakeMediaDevices(tone, pattern)).CreateEngine("test-calls");
        // Listed before the join is awaited, so DisposeAsync destroys the engine even if the
        // assertion below fails.
        _engines.Add(e);
        if (video) e.EnableVideo();
        e.JoinChannel("", channel, "", 0);
        // Media exists only after the server has accepted the join, and the recorder needs it, so
        // nothing can be attached earlier.
        Assert.True(_h.Pump(() => e.Media is not null), $"{player} did not join");
        var heard = new MediaRecorder();
        heard.Attach(e.Media!);
        return (e, heard);
    }

    /// <summary>Enough voice in unbroken runs to measure: a loaded machine breaks runs, so tests wait for this rather than for a count of frames.</summary>
    private static bool Measurable(MediaRecorder heard, uint from) => heard.Voice(from).Sum(r => r.Length) >= CallMediaFormat.SampleRate / 2;

    private static void AssertTone(MediaRecorder heard, uint from, double tone)
    {
        var runs = heard.Voice(from);
        var samples = runs.Sum(r => r.Length);
        // At least half a second of unbroken voice is needed, as gaps would spoil the frequency
        // and the noise figure.
        Assert.True(samples >= CallMediaFormat.SampleRate / 2, $"only {samples} samples in runs of 100 ms or more");
        var (f, snr) = ToneAnalysis.Measure(runs, CallMediaFormat.SampleRate);
        // Allows 2 percent either way: 440 Hz passes from 431.2 to 448.8, far from the other
        // players' tones.
        Assert.InRange(f, tone * 0.98, tone * 1.02);
        Assert.True(snr > 20, $"signal to noise {snr:0.0} dB");
    }

    /// <summary>The pictures look like the test card at the moment they say they were filmed.</summary>
    private static void AssertPictures(MediaRecorder heard, uint from, byte pattern)
    {
        var pictures = heard.Pictures(from);
        Assert.True(pictures.Length >= 5, $"{pictures.Length} pictures");
        // The last three are compared, when the stream has had time to get going.
        foreach (var p in pictures.TakeLast(3))
        {
            Assert.Equal((TestPatternCamera.Width, TestPatternCamera.Height), (p.Width, p.Height));
            // The card is redrawn for the picture's own timestamp, so a late picture is still
            // compared with the moment it was filmed.
            var expected = TestPatternCamera.Draw(p.Timestamp, pattern).Rgba;
            double diff = 0;
            for (var i = 0; i < expected.Length; i++) diff += Math.Abs(expected[i] - p.Rgba[i]);
            // The mean is taken over all bytes of the picture, each from 0 to 255. A limit of 12
            // leaves room for lossy compression but not for another pattern or moment.
            Assert.True(diff / expected.Length < 12, $"mean difference {diff / expected.Length:0.0} from the test card");
        }
        Assert.True(pictures.Zip(pictures.Skip(1)).All(x => x.Second.Timestamp > x.First.Timestamp), "pictures out of order");
    }

    [Fact]
    public void Two_players_hear_each_others_tone_and_see_each_others_test_card()
    {
        var (a, aHeard) = Join("ada", 440, 0);
        var (b, bHeard) = Join("bill", 660, 3);
        Assert.True(_h.Pump(() => Measurable(aHeard, b.LocalUid) && Measurable(bHeard, a.LocalUid)
            && aHeard.Pictures(b.LocalUid).Length > 8 && bHeard.Pictures(a.LocalUid).Length >= 5));
        AssertTone(aHeard, b.LocalUid, 660);
        AssertTone(bHeard, a.LocalUid, 440);
        AssertPictures(aHeard, b.LocalUid, 3);
        AssertPictures(bHeard, a.LocalUid, 0);
        Assert.True(a.IsSpeaking(b.LocalUid));
        // Uid 0 means the local player, here and in GetVideoFrame below, so ada's own microphone
        // and camera are checked too.
        Assert.True(a.IsSpeaking(0));
        Assert.NotNull(a.GetVideoFrame(0, out _));
        Assert.Equal(0, aHeard.VoiceFrames(a.LocalUid));   // nobody hears themselves
        Assert.Empty(_h.OffMainThread);
    }

    [Fact]
    public void Without_microphone_camera_or_speaker_a_player_still_joins_and_is_shown_by_avatar()
    {
        var (a, aHeard) = Join("ada", 440, 0);
        var bare = (SignalRCallService)new SignalRCallServiceFactory(_h.Settings, "nod", _h.Token("nod"), _h.Engine.Dispatcher, _h.Engine.Log,
            new NoMediaDevices()).CreateEngine("test-calls");
        _engines.Add(bare);
        bare.EnableVideo();
        bare.JoinChannel("", "table-7", "", 0);
        Assert.True(_h.Pump(() => bare.Media is { Ready: true } && a.GetUser(bare.LocalUid) is not null));
        Assert.False(bare.Media!.HasMicrophone || bare.Media.HasCamera || bare.Media.HasSpeaker);
        // Gives unwanted voice time to arrive, otherwise the count of zero below would prove
        // little.
        _h.PumpFor(0.5);
        var tile = a.CreateVideoSurface(bare.LocalUid);
        Assert.Equal("nod", tile.PlayerId);
        Assert.Null(tile.Frame(out _));          // the view draws the avatar
        Assert.Equal(0, aHeard.VoiceFrames(bare.LocalUid));
        // Voice is decoded and handed to listeners even without a speaker, which is why a recorder
        // can hear it.
        var heard = new MediaRecorder();
        heard.Attach(bare.Media);
        Assert.True(_h.Pump(() => heard.VoiceFrames(a.LocalUid) > 20));   // it still hears, had it a speaker
    }

    [Fact]
    public void In_a_call_of_three_mute_silences_a_player_within_100_ms_and_leaving_ends_their_media()
    {
        // Pictures only from cy: JPEG work on a busy machine is what starves voice threads.
        var (a, aHeard) = Join("ada", 440, 0, video: false);
        var (b, bHeard) = Join("bill", 550, 1, video: false);
        var (c, cHeard) = Join("cy", 770, 2);
        Assert.True(_h.Pump(() => new[] { (aHeard, b), (aHeard, c), (bHeard, a), (bHeard, c), (cHeard, a), (cHeard, b) }
            .All(x => x.Item1.VoiceFrames(x.Item2.LocalUid) > 80)
            && Measurable(aHeard, c.LocalUid) && Measurable(cHeard, b.LocalUid) && Measurable(bHeard, a.LocalUid) && bHeard.Pictures(c.LocalUid).Length >= 5));
        AssertTone(aHeard, c.LocalUid, 770);
        AssertTone(cHeard, b.LocalUid, 550);
        AssertTone(bHeard, a.LocalUid, 440);
        AssertPictures(bHeard, c.LocalUid, 2);

        c.DisableAudio();
        // Taken from cy's capture clock, the same clock that stamps the voice frames. Delay on the
        // way therefore does not count against the 100 ms.
        var mutedAt = c.Media!.CapturedMilliseconds;
        var cUid = c.LocalUid;
        // What was on its way arrives (late on a loaded machine), then nothing newer than the mute.
        _h.Pump(() => aHeard.LastVoiceMs(cUid) >= mutedAt - 500 && bHeard.LastVoiceMs(cUid) >= mutedAt - 500);
        _h.PumpFor(0.8);
        // Muted at 4000, the last voice must be stamped from 3500 to 4100. The lower bound shows
        // that voice flowed until the mute, the upper one that it stopped there.
        foreach (var heard in new[] { aHeard, bHeard })
            Assert.InRange(heard.LastVoiceMs(cUid), mutedAt - 500, mutedAt + 100);
        Assert.False(a.IsSpeaking(cUid));
        var framesOfC = aHeard.VoiceFrames(cUid);
        _h.PumpFor(0.3);
        Assert.Equal(framesOfC, aHeard.VoiceFrames(cUid));
        // Guards against a false pass: if all voice had stalled, cy's count would have stood still
        // as well.
        Assert.True(aHeard.VoiceFrames(b.LocalUid) > framesOfC, "the others went quiet too");

        // Read while bill is still in the channel, because the checks after his leaving ask for
        // him by this uid.
        var bUid = b.LocalUid;
        b.LeaveChannel();
        Assert.True(_h.Pump(() => a.GetUser(bUid) is null && c.GetUser(bUid) is null));
        Assert.Null(a.GetVideoFrame(bUid, out _));
        var heardOfB = aHeard.VoiceFrames(bUid);
        _h.PumpFor(0.3);
        Assert.Equal(heardOfB, aHeard.VoiceFrames(bUid));
        Assert.Empty(_h.OffMainThread);
    }

    /// <summary>
    /// A bare hub connection without an engine around it, with the same app id and kind of token as
    /// the players. It lets a test decide for itself what a member reads and sends.
    /// </summary>
    private HubConnection Raw(string player) => new HubConnectionBuilder()
        .WithUrl(_h.Settings.HubUrl(RealtimePaths.CallsHub, RealtimePaths.AppIdQuery + "=test-calls"),
            o => o.AccessTokenProvider = () => Task.FromResult<string?>(_h.Token(player)))
        .AddMessagePackProtocol()
        .Build();

    [Fact]
    public async Task A_member_that_stops_reading_does_not_hold_up_the_others()
    {
        var (a, aHeard) = Join("ada", 440, 0, video: false);
        // A client that joins and then never reads again: its handler never returns.
        var stuck = new TaskCompletionSource();
        await using var stalled = Raw("sloth");
        stalled.On<uint, int, uint, long, byte[]>(CallClientMethods.Media, (_, _, _, _, _) => stuck.Task);
        await stalled.StartAsync();
        var joined = await stalled.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest("table-7", null, 0, true, true));
        Assert.True(joined.Ok);

        var (b, bHeard) = Join("bill", 660, 1, video: false);
        // Big pictures from a third member fill the stalled member's buffers quickly.
        await using var flooder = Raw("flo");
        await flooder.StartAsync();
        Assert.True((await flooder.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest("table-7", null, 0, true, true))).Ok);
        // 30,000 bytes every 70 ms come to at most some 57 pictures, or 1.7 MB, in the four
        // seconds pumped below. Random bytes do, since the hub only has to pass them on.
        var noise = new byte[30_000];
        new Random(5).NextBytes(noise);
        using var flood = new CancellationTokenSource();
        var floodTask = Task.Run(async () =>
        {
            for (uint i = 0; !flood.IsCancellationRequested; i++)
            {
                await flooder.SendAsync(CallHubMethods.SendMedia, CallMediaKinds.Video, i, (long)i * 70, noise);
                await Task.Delay(70);
            }
        });

        // Count what the others send and what reaches them while the stalled member's queue fills.
        long sentByA = 0, sentByB = 0;
        a.Media!.AudioSent += (_, _) => Interlocked.Increment(ref sentByA);
        b.Media!.AudioSent += (_, _) => Interlocked.Increment(ref sentByB);
        // The received counts run from the join, so what came before the counting began is
        // subtracted later.
        var bFromA = b.Media.VoiceFramesReceived(a.LocalUid);
        var aFromB = a.Media.VoiceFramesReceived(b.LocalUid);
        _h.PumpFor(4);
        _h.Pump(() => Measurable(bHeard, a.LocalUid));
        // Stop sending (without telling the server) and let what is on its way arrive.
        a.Media.AudioEnabled = false;
        b.Media.AudioEnabled = false;
        // A frame being sent just as sending stops gets time to be counted before the totals are
        // read.
        _h.PumpFor(0.1);
        var aSent = Interlocked.Read(ref sentByA);
        var bSent = Interlocked.Read(ref sentByB);
        // Everything on its way arrives, unless the stalled member holds it up; generous for a loaded machine.
        _h.Pump(() => b.Media.VoiceFramesReceived(a.LocalUid) - bFromA >= aSent * 0.85 && a.Media.VoiceFramesReceived(b.LocalUid) - aFromB >= bSent * 0.85);
        // Of 200 frames sent, 170 must arrive. The demand for more than 20 sent keeps the test
        // from passing when nobody sent anything.
        var bGot = b.Media.VoiceFramesReceived(a.LocalUid) - bFromA;
        var aGot = a.Media.VoiceFramesReceived(b.LocalUid) - aFromB;
        // Held up behind the stalled member, the others would get next to nothing.
        Assert.True(aSent > 20 && bGot >= aSent * 0.85, $"bill got {bGot} of the {aSent} frames ada sent");
        Assert.True(bSent > 20 && aGot >= bSent * 0.85, $"ada got {aGot} of the {bSent} frames bill sent");
        AssertTone(bHeard, a.LocalUid, 440);
        // The loop looks at the token between pictures and its delay does not take it, so the task
        // ends normally and awaiting it does not throw. It has to end before the flooder is
        // disposed.
        flood.Cancel();
        await floodTask;
        // Lets the stalled handler return before its connection is disposed.
        stuck.TrySetResult();
    }
}
