/*
 * Drives call engines through join, video and audio switches, leave and destroy, and records their
 * events as lines. Engine creates one for a player, hooks its events and returns it with its list.
 * The code returned by JoinChannel covers only what can be judged at once; the outcome comes later
 * as an event, so the tests pump until the line appears.
 */
using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Tests.Realtime;

public sealed class SignalRCallServiceTests : IAsyncLifetime
{
    private ClientHarness _h = null!;

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private (ICallService engine, List<string> lines) Engine(string player, string appId = "test-calls")
    {
        var lines = new List<string>();
        var engine = new SignalRCallServiceFactory(_h.Settings, player, _h.Token(player), _h.Engine.Dispatcher, _h.Engine.Log).CreateEngine(appId);
        engine.JoinChannelSuccess += (ch, uid, _) => { _h.Seen("joined"); lines.Add($"joined {ch}"); };
        // Looks the player up while the event is raised, so the user must already be known by
        // then; otherwise the line would be "user " without a name.
        engine.UserJoined += (uid, _) => { _h.Seen("user"); lines.Add($"user {engine.GetUser(uid)?.PlayerId}"); };
        // Writes the uid and not the name, because a player who has left may no longer be found.
        engine.UserOffline += (uid, reason) => { _h.Seen("offline"); lines.Add($"offline {uid} {reason}"); };
        engine.Error += (code, msg) => { _h.Seen("error"); lines.Add($"error {code}"); };
        return (engine, lines);
    }

    [Fact]
    public void Players_join_a_channel_see_each_other_on_surfaces_and_leave()
    {
        var (a, la) = Engine("ada");
        var (b, lb) = Engine("bill");
        a.EnableVideo();
        a.EnableVideoObserver();
        Assert.Equal(0, a.JoinChannel("", "84512093", "", 0));
        Assert.True(_h.Pump(() => la.Contains("joined 84512093")));
        Assert.NotEqual(0u, a.LocalUid);

        // Uid 0 stands for the local player here, although ada's own LocalUid is not 0.
        var local = a.CreateVideoSurface(0);
        Assert.Equal("ada", local.PlayerId);
        Assert.True(local.ShowsVideo);

        b.JoinChannel("", "84512093", "", 0);   // a voice call: video stays off
        Assert.True(_h.Pump(() => la.Contains("user bill") && lb.Contains("user ada")));
        var billOnA = a.CreateVideoSurface(b.LocalUid);
        Assert.Equal("bill", billOnA.PlayerId);
        Assert.False(billOnA.ShowsVideo);

        b.EnableVideo();
        // The surface made earlier has to follow the change by itself; it is not created again.
        Assert.True(_h.Pump(() => billOnA.ShowsVideo));
        a.DisableAudio();
        Assert.True(_h.Pump(() => b.GetUser(a.LocalUid) is { AudioEnabled: false }));

        // Read before leaving, so the expected line does not depend on what LocalUid gives
        // afterwards.
        var billUid = b.LocalUid;
        b.LeaveChannel();
        Assert.True(_h.Pump(() => la.Contains($"offline {billUid} 0")));
        // The surface outlives the player it showed and is left without one.
        Assert.Null(billOnA.PlayerId);

        a.Destroy();
        Assert.Equal(SignalRCallService.ErrorNotInitialized, a.JoinChannel("", "x", "", 0));
        Assert.Empty(_h.OffMainThread);
        b.Destroy();
    }

    [Fact]
    public void A_wrong_app_id_or_an_empty_channel_reports_an_error()
    {
        var (e, lines) = Engine("eve", "not-our-app");
        // An empty channel name is turned down by the return value, before anything is sent. The
        // wrong app id shows only after the next call, as error 101 through the event.
        Assert.Equal(SignalRCallService.ErrorInvalidArgument, e.JoinChannel("", "", "", 0));
        e.JoinChannel("", "room", "", 0);
        Assert.True(_h.Pump(() => lines.Contains("error 101")));
        Assert.False(e.InChannel);
        Assert.Equal("invalid app id", e.GetErrorDescription(101));
        e.Destroy();
    }

    [Fact]
    public void Engines_joining_at_once_all_see_each_other_and_a_leave_cancels_a_pending_join()
    {
        var engines = Enumerable.Range(0, 4).Select(i => Engine("p" + i)).ToArray();
        foreach (var (e, _) in engines) e.JoinChannel("", "crowd", "", 0);
        // Four engines in one channel means three "user" lines for each, one for every other
        // player.
        Assert.True(_h.Pump(() => engines.All(x => x.lines.Count(l => l.StartsWith("user ")) == 3)),
            string.Join(" | ", engines.Select(x => string.Join(",", x.lines))));

        var (late, lateLines) = Engine("late");
        late.JoinChannel("", "crowd", "", 0);
        // Nothing is pumped between the join and the leave, so the join is still pending when it
        // is cancelled.
        late.LeaveChannel();
        // Leaves time for a late "joined" to turn up, which the checks below rule out.
        _h.PumpFor(0.5);
        Assert.False(late.InChannel);
        Assert.DoesNotContain("joined crowd", lateLines);
        // The others saw the late one come and go.
        Assert.True(_h.Pump(() => engines.All(x => x.lines.Contains("user late") && x.lines.Count(l => l.StartsWith("offline ")) == 1)));
        Assert.Empty(_h.OffMainThread);
        foreach (var (e, _) in engines) e.Destroy();
        late.Destroy();
    }
}
