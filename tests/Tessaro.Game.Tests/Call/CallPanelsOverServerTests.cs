/*
 * Drives the match call panel and the self-contained video call scene against a started server
 * harness, with one client clicked through its user interface and further players added as bare
 * call services. InitializeAsync registers the fake devices and the service factory before a test
 * builds its interface, so the panel finds both in the engine's services. Each test joins the
 * panel to "table-7", lets Other bring players into that channel, and then polls with Pump, since
 * pictures, names and departures arrive over the connection some time after the call that causes
 * them.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Call;
using Tessaro.Game.Platform.Call;
using Tessaro.Game.Tests.Realtime;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Tests.Call;

/// <summary>Both panels in a real call: the server with its default app id, the others on fake media.</summary>
[Collection(CallMediaCollection.Name)]
public sealed class CallPanelsOverServerTests : IAsyncLifetime
{
    private ClientHarness _h = null!;
    private HeadlessHost _host = null!;
    private readonly List<ICallService> _others = [];

    public async Task InitializeAsync()
    {
        _h = await ClientHarness.StartAsync(o => o.CallAppIds = [CallAppId.Default]);
        _host = new HeadlessHost(_h.Engine);
        // Tone and pattern differ for each participant: 500 and 4 here, 660 and 1 for bill, 770
        // and 2 for cy.
        _h.Engine.Services.Set<ICallMediaDevices>(new FakeMediaDevices(500, 4));
        _h.Engine.Services.Set<ICallServiceFactory>(SignalRCallServiceFactory.For(_h.Engine, _h.Settings, "ada", _h.Token("ada")));
    }

    public async Task DisposeAsync()
    {
        // The other players go first because they hold the dispatcher and log of the engine that
        // the harness owns.
        foreach (var e in _others) e.Destroy();
        await _h.DisposeAsync();
    }

    /// <summary>
    /// Joins with uid 0, so a caller must wait for InChannel before it relies on LocalUid. The
    /// channel name has to match the text typed into the panel, or the two sides would not meet.
    /// </summary>
    private ICallService Other(string player, double tone, byte pattern)
    {
        var e = new SignalRCallServiceFactory(_h.Settings, player, _h.Token(player), _h.Engine.Dispatcher, _h.Engine.Log,
            new FakeMediaDevices(tone, pattern)).CreateEngine(CallAppId.Default);
        _others.Add(e);
        e.EnableVideo();
        e.JoinChannel("", "table-7", "", 0);
        return e;
    }

    /// <summary>
    /// Gives false for a missing tile, a tile without a video view or one without a picture yet, so
    /// it can be polled before the tile exists.
    /// </summary>
    private static bool Live(ScreenObject? tile, string name) =>
        tile?.GetComponent<CallVideoView>() is { ShowsPicture: true } v && v.NameLabel!.Text == name;

    [Fact]
    public void The_match_panel_shows_pictures_and_names_and_a_leaver_loses_the_tile()
    {
        var root = _h.Engine.CreateObject("MatchRoot").Stretch();
        root.CreateChild("GameController");
        var home = CallPanelBuilder.Build(root, new Vector2(0, -880));
        _h.PumpFor(0.05);
        Assert.True(_host.Click(CallPanelNames.OpenButton));
        _h.Engine.FindByName("Password")!.GetComponent<InputField>()!.Text = "table-7";
        Assert.True(_host.Click(CallPanelNames.Join));
        var bill = Other("bill", 660, 1);
        var cy = Other("cy", 770, 2);
        Assert.True(_h.Pump(() => bill.InChannel && cy.InChannel && home.InCall));
        // Tiles are looked up by the user's uid written as a plain decimal number, which is why
        // the wait for InChannel comes first.
        string Tile(ICallService e) => e.LocalUid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(_h.Pump(() => Live(_h.Engine.FindByName(Tile(bill)), "bill") && Live(_h.Engine.FindByName(Tile(cy)), "cy")
            && _h.Engine.FindByName("PlayerV1")!.GetComponent<CallVideoView>()!.ShowsPicture));
        // A picture proves nothing about sound, so the speaking mark gets a wait of its own.
        Assert.True(_h.Pump(() => _h.Engine.FindByName(Tile(cy))!.GetComponent<CallVideoView>()!.ShowsSpeaking));

        // Taken before leaving, so the lookup below does not depend on what LocalUid reads once
        // bill is out of the channel.
        var billTile = Tile(bill);
        bill.LeaveChannel();
        Assert.True(_h.Pump(() => _h.Engine.FindByName(billTile) is null));
        Assert.NotNull(_h.Engine.FindByName(Tile(cy)));
        Assert.Empty(_h.OffMainThread);
    }

    [Fact]
    public void The_video_panel_joins_with_its_default_app_id_and_swaps_a_tapped_user_into_the_background()
    {
        VideoCallSceneBuilder.Register(_h.Engine, "Elsewhere");
        _h.Engine.Scenes.LoadNow(VideoCallSceneBuilder.SceneName);
        _h.PumpFor(0.05);
        _h.Engine.FindByName("ChannelName")!.GetComponent<InputField>()!.Text = "table-7";
        Assert.True(_host.Click("JoinButton"));
        var bill = Other("bill", 660, 1);
        var ui = InteractionHandler.Instance(_h.Engine)!;
        // The count is tested first, so index 0 is not read while the list is still empty.
        Assert.True(_h.Pump(() => ui._userTiles.Count == 1 && Live(ui._userTiles[0], "bill")));
        Assert.True(_host.Click(ui._userTiles[0]));
        var background = _h.Engine.FindByName("BackgroundVideo")!.GetComponent<CallVideoView>()!;
        Assert.True(_h.Pump(() => background.ShowsPicture && background.NameLabel!.Text == "bill"));
        bill.LeaveChannel();
        // Bill is both the only tile and the background picture, so his leaving has to empty the
        // list and reset the background uid to 0.
        Assert.True(_h.Pump(() => ui._userTiles.Count == 0 && ui._backgroundVideoUid == 0));
    }
}
