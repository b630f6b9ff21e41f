/*
 * Sets up everything a menu screen looks up, in the order the parts need each other: engine and
 * clock, then the profile, then the economy on top of both, then the game manager's player data.
 * Tests build screens under Root or load the menu scene, and Dispose ends the host and its engine.
 */
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Tests.Menus;

/// <summary>One headless client with a local profile, the local economy on a fake clock, reminders and a root to build screens on.</summary>
public sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<Dictionary<string, string>>? profile = null, bool systemNotifications = false)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = 3 });
        Clock = new FakeClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        var data = MyPlayerData.InitialUserData(false);
        // The last free spin is stamped with the fake now, so a new fixture always has a full wait
        // ahead.
        data[MyPlayerData.FortuneWheelLastFreeKey] = Clock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture);
        data[MyPlayerData.PlayerName] = "Anna";
        // Runs after the defaults, so a test can replace any of them, even the name or the spin
        // time.
        profile?.Invoke(data);
        Profile = new OfflineUserDataService("P1", data);
        Engine.Services.Set<IUserDataService>(Profile);
        // The fixed seed gives the same draws on every run.
        Economy = new CountingEconomy(new LocalEconomyService(Profile, Clock, new Random(5)));
        Engine.Services.Set<IEconomyService>(Economy);
        // Returning true reports the notice as shown; with null there is no system notifier and
        // the game shows its own toast.
        Notifications = new DesktopNotificationService(Clock, systemNotifications ? (t, x) => { SystemShown.Add(t + ": " + x); return true; } : null);
        Engine.Services.Set<INotificationService>(Notifications);
        Gm = GameManager.Of(Engine);
        Gm.MyPlayerId = "P1";
        Gm.nameMy = "Anna";
        Gm.myPlayerData = new MyPlayerData(Profile.Data, true, Profile);
        Root = Engine.CreateObject("Root").Stretch();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FakeClock Clock { get; }
    public OfflineUserDataService Profile { get; }
    public CountingEconomy Economy { get; }
    public DesktopNotificationService Notifications { get; }
    public List<string> SystemShown { get; } = [];
    public GameManager Gm { get; }
    public ScreenObject Root { get; }

    /// <summary>
    /// Reads the store, not the game manager's copy, which may lag behind it during a spin.
    /// </summary>
    public int StoredCoins => int.Parse(Profile.Data[MyPlayerData.CoinsKey], CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing object and a missing component both throw with the name, so the test fails where
    /// the lookup went wrong.
    /// </summary>
    public T Find<T>(string name) where T : class => Engine.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    public string Text(string name) => Find<Label>(name).Text;

    public void Dispose() => Host.Dispose();
}
