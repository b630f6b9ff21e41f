/*
 * Feeds voice for two users into one CallMediaSession from a network thread while the test thread
 * removes and re-adds one of them, fifteen times over. The AudioDecoded handler sorts the leaver's
 * frames into heard or late by the removed flag. Flag and counters are shared between threads, so
 * they are read and written through Volatile and Interlocked.
 */
using Concentus;
using Concentus.Enums;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Call;

/// <summary>Once a leaver is removed from the media, nothing of theirs comes out any more, whatever the media thread was doing.</summary>
public sealed class CallMediaLeaveTests
{
    private const uint Slow = 8;
    private const uint Leaver = 7;

    [Fact]
    public void No_voice_of_a_removed_user_is_delivered_after_the_removal_returns()
    {
        var encoder = OpusCodecFactory.CreateEncoder(CallMediaFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var pcm = new short[CallMediaFormat.FrameSamples];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / CallMediaFormat.SampleRate));
        var opus = new byte[1275];
        var frame = opus.AsSpan(0, encoder.Encode(pcm, pcm.Length, opus, opus.Length)).ToArray();

        using var session = new CallMediaSession(new NoMediaDevices(), (_, _, _, _) => Task.CompletedTask, audio: false, video: false);
        var removed = 0;
        var heard = 0;
        var late = 0;
        session.AudioDecoded += (uid, _, _, _) =>
        {
            // The other user's frames take a while: a removal lands in the middle of a mixing round.
            if (uid == Slow) Thread.Sleep(4);
            if (uid != Leaver) return;
            if (Volatile.Read(ref removed) == 1) Interlocked.Increment(ref late);
            else Interlocked.Increment(ref heard);
        };
        session.AddUser(Slow);
        session.AddUser(Leaver);

        using var stop = new CancellationTokenSource();
        var feeder = new Thread(() =>
        {
            for (uint seq = 0; !stop.IsCancellationRequested; seq++)
            {
                session.Receive(Slow, CallMediaKinds.Audio, seq, seq * 20L, frame);
                session.Receive(Leaver, CallMediaKinds.Audio, seq, seq * 20L, frame);
                Thread.Sleep(CallMediaFormat.FrameMilliseconds);
            }
        }) { IsBackground = true, Name = "network" };
        feeder.Start();
        try
        {
            for (var round = 0; round < 15; round++)
            {
                var until = DateTime.UtcNow.AddSeconds(30);
                while (Volatile.Read(ref heard) < 3 && DateTime.UtcNow < until) Thread.Sleep(5);
                Assert.True(Volatile.Read(ref heard) >= 3, "the leaver was never heard");
                // A wait of 0 to 19 ms makes the removal fall at a different point of the decoding
                // round each time.
                Thread.Sleep(Random.Shared.Next(20));
                session.RemoveUser(Leaver);
                // Raised once RemoveUser has returned: a frame delivered during the call still
                // counts as heard, one delivered afterwards as late.
                Volatile.Write(ref removed, 1);
                Thread.Sleep(60);
                Assert.Equal(0, Volatile.Read(ref late));
                // Reset while the leaver is still out, so the next round counts none of the old
                // frames and takes none of the new ones for late.
                Volatile.Write(ref heard, 0);
                Volatile.Write(ref removed, 0);
                session.AddUser(Leaver);
            }
        }
        finally
        {
            stop.Cancel();
            // The feeder uses the session and the token source, so it must end before they are
            // disposed.
            feeder.Join();
        }
    }
}
