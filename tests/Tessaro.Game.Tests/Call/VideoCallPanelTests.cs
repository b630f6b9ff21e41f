/*
 * Checks the video call panel through the scene that builds it, with a fake call service in place
 * of a network. The constructor registers the fake, loads the scene and steps once, so each test
 * starts at the login view with the call engine already created. Tests then click named objects,
 * raise arrivals and departures on the fake, and read the result from the panel's tile list, its
 * background uid and the fake's recorded state.
 */
using Tessaro.Engine;
using Tessaro.Game.Call;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Call;

/// <summary>The self-contained video call panel, as its scene builds it.</summary>
public sealed class VideoCallPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeCallService _rtc = new("");

    public VideoCallPanelTests()
    {
        // Has to precede the scene load: the panel creates its engine from this factory while the
        // scene starts up.
        _host.Engine.Services.Set<ICallServiceFactory>(_rtc);
        VideoCallSceneBuilder.Register(_host.Engine, "Elsewhere");
        _host.Engine.Scenes.LoadNow(VideoCallSceneBuilder.SceneName);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private InteractionHandler Ui => InteractionHandler.Instance(_host.Engine)!;

    /// <summary>
    /// The fake confirms a join inside JoinChannel, so a single step is enough and no polling is
    /// needed.
    /// </summary>
    private void Join(string channel = "garden")
    {
        _host.Engine.FindByName("ChannelName")!.GetComponent<InputField>()!.Text = channel;
        Assert.True(_host.Click("JoinButton"));
        _host.Step();
    }

    /// <summary>
    /// Follows the order of the tile list without sorting, so a wrong stacking order shows up as
    /// well as a wrong distance.
    /// </summary>
    private float[] TileYs() => [.. Ui._userTiles.Select(t => t.Position.Y)];

    [Fact]
    public void The_engine_is_made_with_the_calls_app_id_and_joining_shows_the_channel_view()
    {
        Assert.Equal(CallAppId.Default, CallInterface.Instance(_host.Engine)!.appId);
        // Index 0 makes this a check on order too: nothing recorded may come before the creation.
        Assert.Equal("create " + CallAppId.Default, _rtc.Calls[0]);
        Assert.True(_rtc.VideoEnabled);
        Join();
        Assert.Equal("garden", _rtc.ChannelName);
        Assert.False(_host.Engine.FindByName("LoginView")!.ActiveSelf);
        Assert.True(_host.Engine.FindByName("ChannelView")!.ActiveSelf);
        Assert.True(_rtc.VideoObserverEnabled);
    }

    [Fact]
    public void Tiles_stack_one_per_user_and_close_up_when_one_leaves()
    {
        Join();
        _rtc.Arrive(1, "ann");
        _rtc.Arrive(2, "bob");
        // The repeated arrival must not add a second tile; three tiles are expected from four
        // events.
        _rtc.Arrive(2, "bob");
        _rtc.Arrive(3, "cat");
        // One tile height plus the gap. Tiles stand at 0, step and 2 * step; when user 2 leaves,
        // user 3 moves from 2 * step up to step.
        var step = VideoCallSceneBuilder.TileSize.Y + InteractionHandler.TileGap;
        Assert.Equal([0, step, 2 * step], TileYs());
        _rtc.Leave(2);
        Assert.Equal([1u, 3u], Ui._userTiles.Select(t => t.GetComponent<VideoHandler>()!.uid));
        Assert.Equal([0, step], TileYs());
        // Sorted first, so the check does not depend on the order in which the users are kept.
        Assert.Equal([1u, 3u], Ui._users.Order());
    }

    [Fact]
    public void A_tapped_tile_fills_the_background_until_its_user_leaves()
    {
        Join();
        _rtc.Arrive(1, "ann");
        _rtc.Arrive(3, "cat");
        _host.Step();
        // Index 1 is cat, because tiles follow the order of arrival.
        Assert.True(_host.Click(Ui._userTiles[1]));
        Assert.Equal(3u, Ui._backgroundVideoUid);
        _host.Step();
        Assert.Equal("cat", _host.Engine.FindByName("BackgroundVideo")!.GetComponent<CallVideoView>()!.NameLabel!.Text);
        // Someone outside the background leaves first, which must not touch it; only the departure
        // of user 3 resets the uid to 0.
        _rtc.Leave(1);
        Assert.Equal(3u, Ui._backgroundVideoUid);
        _rtc.Leave(3);
        Assert.Equal(0u, Ui._backgroundVideoUid);
    }

    [Fact]
    public void Mute_panel_and_leave()
    {
        Join();
        _rtc.Arrive(1, "ann");
        Assert.True(_host.Click("MuteButton"));
        Assert.False(_rtc.AudioEnabled);
        var panel = _host.Engine.FindByName("RemoteVidPanel")!;
        // Kept to show that closing really moves the panel; the distance is left open.
        var x = panel.Position.X;
        Assert.True(_host.Click("PanelButton"));
        Assert.False(Ui.PanelOpen);
        Assert.NotEqual(x, panel.Position.X);
        Assert.True(_host.Click("LeaveButton"));
        _host.Step();
        Assert.True(_host.Engine.FindByName("LoginView")!.ActiveSelf);
        Assert.Null(_rtc.ChannelName);
        // The fake raises no UserOffline when the local user leaves, so ann's tile goes only if
        // the panel clears its tiles itself.
        Assert.Empty(Ui._userTiles);
    }

    [Fact]
    public void Sharing_the_code_puts_the_password_text_on_the_clipboard()
    {
        // No join comes before this: the shared text is built from what stands in the input field.
        _host.Engine.FindByName("ChannelName")!.GetComponent<InputField>()!.Text = "garden";
        Assert.True(_host.Click("ShareButton"));
        Assert.Equal("My Video Call Password: garden\n\nDownload the Tessaro - Video Voice Call " + StaticStrings.StoreLink, _host.Engine.Device.GetClipboard());
    }

    [Fact]
    public void A_second_panel_in_the_client_removes_itself()
    {
        var first = CallInterface.Instance(_host.Engine);
        var again = _host.Engine.CreateObject("Again");
        again.AddComponent<CallInterface>();
        // The newcomer is judged after one step, and the first instance must still be the
        // registered one.
        _host.Step();
        Assert.True(again.IsDestroyed);
        Assert.Same(first, CallInterface.Instance(_host.Engine));
    }
}
