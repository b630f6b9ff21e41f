/*
 * Checks that purchases and wheel spins are decided and stored by the server, with the client only
 * asking and showing the outcome. SignIn prepares a fresh player, and each test then works through
 * HttpEconomyService, either directly or behind the fortune wheel screen. Network answers need the
 * fixture's Pump, which lets real time pass, while animations need Host.Advance, which moves
 * simulated time.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Menus;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Backend;

/// <summary>The game's economy client and its screens against a real server.</summary>
public sealed class HttpEconomyServiceTests : IAsyncLifetime
{
    private BackendFixture _f = null!;

    public async Task InitializeAsync() => _f = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private (HttpBackendService Backend, HttpEconomyService Economy, SignInResult Me) SignIn()
    {
        var backend = _f.NewClient();
        var me = _f.Await<SignInResult>((ok, fail) => backend.LoginWithCustomId(BackendFixture.Title, Guid.NewGuid().ToString(), true, ok, fail));
        // The starting values must be stored before any purchase or spin, because both tests
        // reckon from the 25000 coins they contain.
        _f.Await<UpdateUserDataResult>((ok, fail) => backend.UpdateUserData(MyPlayerData.InitialUserData(false), ok, fail));
        return (backend, new HttpEconomyService(backend), me);
    }

    [Fact]
    public void The_client_asks_and_the_server_answers_with_the_new_values()
    {
        var (backend, economy, _) = SignIn();
        var bought = _f.Await<BuyResult>((ok, fail) => economy.Buy(ShopCatalog.ChatKind, 1, ok, fail));
        // 25000 less 5000 for the chat pack leaves 20000.
        Assert.Equal((20000, ";'1'"), (bought.Coins, bought.Chats));
        Assert.Equal("20000", bought.Values[MyPlayerData.CoinsKey]);
        var refused = _f.AwaitFailure<BuyResult>((ok, fail) => economy.Buy(ShopCatalog.ChatKind, 1, ok, fail));
        Assert.Equal((EconomyErrorCodes.AlreadyOwned, 409), (refused.Code, refused.HttpStatus));
        Assert.Equal(EconomyErrorCodes.FreeSpinNotReady, _f.AwaitFailure<SpinResult>((ok, fail) => economy.Spin(false, ok, fail)).Code);
        // the owner's own write of the coins is refused now
        var write = _f.AwaitFailure<UpdateUserDataResult>((ok, fail) => backend.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "999999" }, ok, fail));
        Assert.Equal(EconomyErrorCodes.ServerKeptKey, write.Code);
    }

    [Fact]
    public void A_paid_spin_on_the_wheel_screen_is_paid_by_the_server()
    {
        var (backend, economy, me) = SignIn();
        var engine = _f.Host.Engine;
        // Registered before the screen is built, so that its spin reaches the real server.
        engine.Services.Set<IEconomyService>(economy);
        var gm = GameManager.Of(engine);
        var data = _f.Await<UserDataResult>((ok, fail) => backend.GetUserData(me.PlayerId, null, ok, fail));
        gm.myPlayerData = new MyPlayerData(data.Data, true, new BackendUserDataService(backend));
        var wheel = FortuneWheelScreen.Build(engine.CreateObject("Root").Stretch());
        _f.Pump(() => wheel.IsLoaded);
        Assert.Equal(8, wheel.Sectors.Count);
        Assert.True(_f.Host.Click("PaidSpinButton"));
        // The wheel starts turning after the server has answered, so this waits in real time; the
        // turning itself is then skipped through below.
        _f.Pump(() => wheel._isStarted);
        _f.Host.Advance(FortuneWheelManager.SpinSeconds + 0.5f);
        // The winning sector varies, so the total is worked out from it: 300 is the price of a
        // spin, and a sector worth 500 would leave 25200.
        var expected = 25000 - 300 + wheel.Sectors[wheel.FinalSector].Coins;
        Assert.Equal(expected, gm.myPlayerData.GetCoins());
        // Read back from the server, to show that the screen's total is not just a local sum.
        var stored = _f.Await<UserDataResult>((ok, fail) => backend.GetUserData(me.PlayerId, [MyPlayerData.CoinsKey], ok, fail));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), stored.Data[MyPlayerData.CoinsKey]);
    }
}
