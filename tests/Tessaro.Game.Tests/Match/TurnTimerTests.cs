/*
 * Plays two-player matches on the host's virtual clock and checks the turn countdown: its warning
 * sound, its end, and its pause and restart. A test builds a MatchFixture with a chosen first
 * seat, waits for the first turn, then advances time in small steps and reads the current player,
 * the timer's Fill and the events raised in the room. The numbers rest on a twenty-second turn
 * with the warning at five seconds left.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Tests.Match;

public class TurnTimerTests
{
    /// <summary>
    /// Keeps the name of each clip asked for, in call order, so a test can look for a sound or
    /// count it. Stopping leaves no trace.
    /// </summary>
    private sealed class SoundLog : ISoundPlayer
    {
        public List<string> Played { get; } = [];
        public float MasterVolume { get; set; } = 1;
        public void Play(SoundClip clip, float volume = 1) => Played.Add(clip.Name);
        public void Stop(SoundClip clip) { }
        public void StopAll() { }
    }

    private static readonly SoundClip Warning = new("warning", new float[10]);

    private static UpdatePlayerTimer Timer(MatchFixture f, int seat) => f.Gui.playerObjects[seat].timer!.GetComponent<UpdatePlayerTimer>()!;

    [Fact]
    public void The_local_turn_warns_with_five_seconds_left_and_ends_after_twenty()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0);
        var sounds = new SoundLog();
        f.Engine.Sound = sounds;
        f.WaitForFirstTurn();
        var timer = Timer(f, 0);
        // The timer gets a clip with a known name, which sets the warning apart from other sounds
        // in the log.
        timer.audioSources = [Warning];
        // Read after the first turn has begun, so the opening of the match does not count towards
        // the twenty seconds.
        var started = f.Host.VirtualTime;

        // 14.8 s leaves 5.2 s, still silent; 0.4 s more makes 15.2 s, leaving 4.8 s, so the
        // warning must have sounded while the turn is still the local player's.
        f.Host.Advance(14.8f, 0.05f);
        Assert.DoesNotContain("warning", sounds.Played);
        f.Host.Advance(0.4f, 0.05f);
        Assert.Contains("warning", sounds.Played);
        Assert.Equal(0, f.Gui.currentPlayerIndex);

        Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex == 1, 6f, 0.05f));
        Assert.InRange(f.Host.VirtualTime - started, 19.9, 20.2);
        // ReadyToPlay belongs to the start of the match and is filtered out; the turn change must
        // be the one event left, raised once.
        Assert.Equal([(byte)EnumRoom.NextPlayerTurn], f.Room!.Raised.Where(r => r.Code != (byte)EnumRoom.ReadyToPlay).Select(r => r.Code));
        Assert.Equal(0, f.Room.RaisedWith((byte)EnumRoom.NextPlayerTurn).Single().Content);
        Assert.False(f.Gui.playerObjects[0].timer!.ActiveSelf);
        Assert.True(f.Gui.playerObjects[1].timer!.ActiveSelf);
    }

    [Fact]
    public void An_opponent_timer_that_runs_out_changes_nothing()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 1);
        f.WaitForFirstTurn();
        // Five seconds more than a turn lasts: the opponent's bar empties here, but passing the
        // turn is left to the opponent's own device.
        f.Host.Advance(25f, 0.1f);
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Equal(0f, Timer(f, 1).Fill);
        Assert.Empty(f.Room!.RaisedWith((byte)EnumRoom.NextPlayerTurn));
    }

    [Fact]
    public void A_pause_keeps_the_time_and_a_restart_refills_it()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0);
        f.WaitForFirstTurn();
        f.Host.Advance(10f, 0.1f);
        f.Gui.PauseTimers();
        var left = Timer(f, 0).Fill;
        // 10 s of 20 s leaves about 0.5; the margin of 0.05 equals one second.
        Assert.InRange(left, 0.45f, 0.55f);
        f.Host.Advance(15f, 0.1f);
        Assert.Equal(left, Timer(f, 0).Fill);
        f.Gui.restartTimer();
        Assert.Equal(1f, Timer(f, 0).Fill);
        // 19 s is one second short of a full turn. Had the restart kept the paused half, the turn
        // would have passed after about 10 s.
        f.Host.Advance(19f, 0.1f);
        Assert.Equal(0, f.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_second_countdown_warns_again()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0);
        var sounds = new SoundLog();
        f.Engine.Sound = sounds;
        f.WaitForFirstTurn();
        Timer(f, 0).audioSources = [Warning];
        // 16 s is past the warning mark at 15 s but short of the end at 20 s, so each of the two
        // countdowns warns once and neither passes the turn.
        f.Host.Advance(16f, 0.1f);
        f.Gui.restartTimer();
        f.Host.Advance(16f, 0.1f);
        Assert.Equal(2, sounds.Played.Count(n => n == "warning"));
    }

    [Fact]
    public void Offline_the_turn_passes_when_the_local_time_runs_out()
    {
        using var f = MatchFixture.Start("A", ["_BOT0"], type: MyGameType.TwoPlayer, firstPlayer: 1, offline: true);
        f.WaitForFirstTurn();
        var mine = f.Gui.myIndex;
        // The turn is put on the local seat by hand, so the countdown under test is the local one;
        // 21 s then allows a second beyond a full turn.
        f.Gui.currentPlayerIndex = mine;
        f.Gui.SetTurn();
        Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex != mine, 21f, 0.1f));
        Assert.Null(f.Room);
    }
}
