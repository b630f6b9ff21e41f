/*
 * Builds the call panel on a headless engine and drives it as a player would, by clicking buttons
 * and stepping the host. FakeCallService is both the factory the panel asks for an engine and the
 * engine it gets: it logs the calls made to it and lets a test raise arrivals, departures,
 * speaking and errors. The tests compare that log with what the panel shows. A call runs from Open
 * through Join to Leave, and the home's app field holds the engine in between.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Call;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Call;

/// <summary>The in-match call panel on the headless host, its buttons clicked through hit testing.</summary>
public sealed class CallPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeCallService _rtc = new("");
    private readonly TestHome _home;
    private readonly ScreenObject _gameController;

    public CallPanelTests()
    {
        var root = _host.Engine.CreateObject("MatchRoot").Stretch();
        _gameController = root.CreateChild("GameController").Stretch();
        _home = CallPanelBuilder.Build(root, new Vector2(0, -880));
        // Set before the first step, and replaced or removed by the test about a missing service,
        // so the panel has to look the factory up when it joins.
        _host.Engine.Services.Set<ICallServiceFactory>(_rtc);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private ScreenObject Panel => _host.Engine.FindByName(CallPanelNames.Panel)!;

    /// <summary>
    /// Clicks the open button only while the panel is hidden, so a second Open during a call just
    /// changes the code. The step comes before the input field is filled.
    /// </summary>
    private void Open(string code = "84512093")
    {
        if (!Panel.ActiveSelf) Assert.True(_host.Click(CallPanelNames.OpenButton));
        _host.Step();
        _host.Engine.FindByName("Password")!.GetComponent<InputField>()!.Text = code;
    }

    private void Click(string name)
    {
        Assert.True(_host.Click(name), "could not click " + name);
        _host.Step();
    }

    /// <summary>
    /// Tiles are named after the user's uid. Filtering on IsDestroyed makes a tile count as gone
    /// even while it is still among the children.
    /// </summary>
    private string[] Tiles() => [.. Panel.FindDescendant(CallPanelNames.RemoteTiles)!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name)];

    private bool Active(string name) => _host.Engine.FindByName(name)!.ActiveSelf;

    [Fact]
    public void The_panel_is_hidden_until_opened_and_its_engine_uses_the_calls_app_id()
    {
        Assert.False(Panel.ActiveSelf);
        Open();
        Assert.True(Panel.ActiveSelf);
        Assert.Equal(["android.permission.RECORD_AUDIO", "android.permission.CAMERA"], _home.permissionList);
        Click(CallPanelNames.Join);
        Assert.Equal("create " + CallAppId.Default, _rtc.Calls[0]);
        Assert.Contains("join 84512093 video=True", _rtc.Calls);
        Assert.True(Active("PlayerV1"));
    }

    [Fact]
    public void Voice_call_before_joining_keeps_the_camera_off_and_video_call_before_joining_does_nothing()
    {
        Open();
        // Without an engine there is no video to switch on, so neither an engine is created nor
        // the indicator changed. The LiveView object marks the mode as on, its Not twin as off.
        Click(CallPanelNames.VideoCall);
        Assert.Equal(0, _rtc.Created);
        Assert.False(Active("VideoCallLiveView"));
        Assert.True(Active("VideoCallLiveViewNot"));

        // The choice is kept in AudioCall until Join, which then starts with video off. Once
        // joined, the video button works and takes the mark over from voice.
        Click(CallPanelNames.AudioCall);
        Assert.True(_home.AudioCall);
        Assert.True(Active("AudioCallLiveView"));
        Assert.False(Active("AudioCallLiveViewNot"));
        Click(CallPanelNames.Join);
        Assert.Contains("join 84512093 video=False", _rtc.Calls);

        Click(CallPanelNames.VideoCall);
        Assert.True(_rtc.VideoEnabled);
        Assert.True(Active("VideoCallLiveView"));
        Assert.False(Active("AudioCallLiveView"));
    }

    [Theory]
    [InlineData(CallPanelNames.Mute, "audio off")]
    [InlineData(CallPanelNames.UnMute, "audio on")]
    [InlineData(CallPanelNames.Pause, "video off")]
    [InlineData(CallPanelNames.Play, "video on")]
    public void Switch_buttons_reach_the_engine(string button, string call)
    {
        Open();
        Click(CallPanelNames.Join);
        // Drops the lines logged by creating and joining, so the click must account for the whole
        // log.
        _rtc.Calls.Clear();
        Click(button);
        Assert.Equal([call], _rtc.Calls);
    }

    [Fact]
    public void Joining_twice_reuses_the_engine_with_the_current_code()
    {
        Open("first");
        Click(CallPanelNames.Join);
        Open("second");
        Click(CallPanelNames.Join);
        Assert.Equal(1, _rtc.Created);
        Assert.Equal("second", _rtc.ChannelName);
        _rtc.Arrive(5, "bill");
        // The same uid reported again must not make a second tile.
        _rtc.Arrive(5, "bill");
        Assert.Single(Tiles());
    }

    [Theory]
    [InlineData(false, -311.6716f, 311.6716f)]
    [InlineData(true, 311.6716f, -311.6716f)]
    public void Only_the_first_three_users_of_a_call_get_tiles_placed_by_the_seats(bool twoPlayers, float firstX, float secondX)
    {
        _home.TwoPlayers = twoPlayers;
        Open();
        Click(CallPanelNames.Join);
        _rtc.Arrive(11, "bill");
        _rtc.Arrive(12, "cy");
        Assert.Equal(firstX, _host.Engine.FindByName("11")!.Position.X);
        Assert.Equal(secondX, _host.Engine.FindByName("12")!.Position.X);
        // Tiles are counted as they are made and a departure gives none back: 11, 12 and 13 use up
        // the three, so 12 on its return and 14 get nothing.
        _rtc.Leave(12);
        _rtc.Arrive(13, "dee");
        _rtc.Arrive(12, "cy");      // back after three tiles were made: none
        _rtc.Arrive(14, "eve");
        _host.Step();
        Assert.Equal(["11", "13"], Tiles());
        // The third place is on the right with either seating; only the first two swap sides.
        Assert.Equal(311.6716f, _host.Engine.FindByName("13")!.Position.X);
    }

    [Fact]
    public void A_tile_shows_the_name_and_avatar_without_pictures_and_a_ring_while_speaking()
    {
        Open();
        Click(CallPanelNames.Join);
        _rtc.Arrive(11, "bill");
        _rtc.Speaking = 11;
        _host.Step();
        var view = _host.Engine.FindByName("11")!.GetComponent<CallVideoView>()!;
        Assert.Equal("bill", view.NameLabel!.Text);
        Assert.False(view.ShowsPicture);
        Assert.True(view.Avatar!.Object.ActiveSelf && view.Avatar.Sprite is not null);
        Assert.True(view.ShowsSpeaking);
        // No user has uid 0 here, so this stands for silence and the ring must go out on the next
        // step.
        _rtc.Speaking = 0;
        _host.Step();
        Assert.False(view.ShowsSpeaking);
    }

    [Fact]
    public void Leaving_hides_the_panel_keeps_the_match_and_the_next_call_starts_afresh()
    {
        Open();
        Click(CallPanelNames.Join);
        _rtc.Arrive(11, "bill");
        _rtc.Arrive(12, "cy");
        // Three arrivals use up all the tiles of this call, so the tile for 14 further down proves
        // that the count starts over.
        _rtc.Arrive(13, "dee");
        Click(CallPanelNames.Leave);
        Assert.Contains("destroy", _rtc.Calls);
        Assert.False(Panel.ActiveSelf);
        Assert.False(Panel.IsDestroyed);
        Assert.False(_gameController.IsDestroyed);
        Assert.Empty(Tiles());
        // Clearing app is what makes the next Join create a second engine instead of reusing the
        // first.
        Assert.Null(_home.app);
        Assert.True(Active("VideoCallLiveViewNot") && Active("AudioCallLiveViewNot"));

        Open();
        Click(CallPanelNames.Join);
        Assert.Equal(2, _rtc.Created);
        _rtc.Arrive(14, "eve");
        Assert.Equal(["14"], Tiles());
    }

    [Fact]
    public void Errors_are_shown_once_per_code_with_the_app_id_hint()
    {
        Open();
        Click(CallPanelNames.Join);
        _rtc.Fail(CallErrorCodes.InvalidAppId, "");
        // The repeated code adds nothing to the text, while the different code below is appended
        // on a line of its own.
        _rtc.Fail(CallErrorCodes.InvalidAppId, "");
        _rtc.Fail(CallErrorCodes.ChannelFull, "The channel is full");
        var text = _host.Engine.FindByName(CallPanelNames.MessageText)!.GetComponent<Label>()!.Text;
        // The empty message is replaced by "error 101" and followed by the hint, whereas the
        // channel error shows the message it came with.
        Assert.Equal("Error code:101 msg:error 101\nPlease make sure your AppId is valid and it does not require a certificate for this demo.\nThe channel is full", text);
    }

    [Fact]
    public void Without_a_call_service_or_a_code_the_panel_says_so()
    {
        _host.Engine.Services.Remove<ICallServiceFactory>();
        Open("");
        Click(CallPanelNames.Join);
        // With no engine to mute, the click must pass without an exception and leave the message
        // standing.
        Click(CallPanelNames.Mute);
        Assert.Contains("not available", _host.Engine.FindByName(CallPanelNames.MessageText)!.GetComponent<Label>()!.Text);

        _host.Engine.Services.Set<ICallServiceFactory>(_rtc);
        // With the service back and no engine kept, the empty code from Open is all that stops
        // this join.
        _home.app = null;
        Click(CallPanelNames.Join);
        Assert.Contains("Enter the call code", _host.Engine.FindByName(CallPanelNames.MessageText)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_call_ends_with_the_match()
    {
        Open();
        Click(CallPanelNames.Join);
        // The panel was built under MatchRoot and goes down with it, which must also destroy the
        // engine although nobody pressed Leave.
        _host.Engine.FindByName("MatchRoot")!.Destroy();
        _host.Step();
        Assert.True(_rtc.IsDestroyed);
    }
}
