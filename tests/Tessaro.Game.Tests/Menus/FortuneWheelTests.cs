/*
 * Tests the fortune wheel screen against the local economy on a clock that only the test moves.
 * Two times are in play: Clock.Advance moves the countdown and reminders, while Host.Advance runs
 * frames for the turning wheel, the counters and the toast. After moving the clock a test must
 * step the host before it reads the screen. The stored balance and the game's own copy are checked
 * separately, because a spin changes the first at once and the second only when the wheel stops.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Menus;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Menus;

public sealed class FortuneWheelTests
{
    private static readonly TimeSpan Period = EconomyDefaults.FreeSpinPeriod;

    /// <summary>
    /// Builds the screen and runs one frame. The clock is set before that frame, so the first
    /// countdown is already measured in fake time.
    /// </summary>
    private static (MenuFixture F, FortuneWheelManager Wheel) Open(Action<Dictionary<string, string>>? profile = null, bool systemNotifications = false)
    {
        var f = new MenuFixture(profile, systemNotifications);
        var wheel = FortuneWheelScreen.Build(f.Root);
        wheel.Clock = f.Clock;
        f.Host.Step();
        return (f, wheel);
    }

    /// <summary>Which sector lies under the pointer at twelve o'clock for the wheel's turn.</summary>
    private static int SectorUnderPointer(FortuneWheelManager wheel)
    {
        var n = wheel.Sectors.Count;
        // C# keeps the sign in a remainder, so 360 is added and the remainder taken again: -90
        // becomes 270, and 1845 becomes 45.
        var turned = ((wheel.Circle!.Rotation % 360) + 360) % 360;
        // A stop angle of 360 matches a turn of 0, because the difference is also reduced to one
        // turn. Single throws unless exactly one sector fits.
        return Enumerable.Range(0, n).Single(i => Math.Abs(((FortuneWheelManager.StopAngle(i, n) - turned) % 360 + 360) % 360) < 0.01f);
    }

    [Fact]
    public void A_free_spin_waits_for_its_time_then_turns_onto_the_drawn_sector_and_pays_it()
    {
        var (f, wheel) = Open();
        using var _ = f.Host;
        Assert.True(wheel.IsLoaded);
        Assert.Equal(8, wheel.Sectors.Count);
        // The fixture records the last free spin as now, so the whole period is still to wait.
        Assert.Equal("04:00:00", f.Text("Timer"));
        Assert.False(f.Engine.FindByName("FreeSpinButton")!.ActiveSelf);
        Assert.True(f.Engine.FindByName("PaidSpinButton")!.ActiveSelf);

        f.Clock.Advance(Period - TimeSpan.FromSeconds(75));
        f.Host.Step();
        Assert.Equal("00:01:15", f.Text("Timer"));
        f.Clock.Advance(TimeSpan.FromSeconds(75));
        f.Host.Step();
        Assert.Equal("Ready!", f.Text("Timer"));
        Assert.True(f.Host.Click("FreeSpinButton"));
        Assert.True(wheel._isStarted);

        // clicks while the wheel turns start nothing
        f.Host.Advance(1f);
        // The method is called directly as well as through the buttons, so the guard must sit in
        // the wheel itself and not only in hidden or disabled buttons.
        wheel.TurnWheelButtonClick();
        f.Host.Click("FreeSpinButton");
        f.Host.Click("PaidSpinButton");
        Assert.Equal(["wheel", "free spin"], f.Economy.Calls);

        // Read in mid-turn on purpose: the store already holds the prize while the game's copy
        // still shows 25000.
        var paid = f.StoredCoins;
        // the server has paid; the screen shows it when the wheel stops
        Assert.Equal(25000, f.Gm.myPlayerData.GetCoins());
        // Together with the second above, 4.2 seconds have run, enough for the wheel to stop.
        f.Host.Advance(3.2f);
        Assert.False(wheel._isStarted);
        var sector = wheel.FinalSector;
        Assert.Equal(sector, SectorUnderPointer(wheel));
        // 1800 degrees are five whole turns, which leave the sector under the pointer unchanged.
        Assert.Equal(FortuneWheelManager.StopAngle(sector, 8) + 1800, wheel.Circle!.Rotation, 3);
        Assert.Equal(25000 + wheel.Sectors[sector].Coins, paid);
        Assert.Equal(paid, f.Gm.myPlayerData.GetCoins());
        Assert.Equal("+" + wheel.Sectors[sector].Coins, f.Text("DeltaCoins"));
        // The balance text is read a little later than the balance itself, to give it time to
        // reach the new value.
        f.Host.Advance(0.6f);
        Assert.Equal(CoinsText.Format(paid), f.Text("CoinsText"));
        // the next one waits a whole period again
        Assert.Equal("04:00:00", f.Text("Timer"));
    }

    [Fact]
    public void The_reminder_is_set_for_the_free_spin_and_shown_when_due()
    {
        var (f, wheel) = Open();
        using var _ = f.Host;
        Assert.Equal(f.Clock.GetUtcNow() + Period, f.Notifications.DueAt(FortuneWheelManager.NotificationId));
        var toast = NotificationToast.Attach(f.Engine, f.Notifications);
        // One second short of the period nothing may show; the next second makes the reminder due,
        // which also takes it off the schedule.
        f.Clock.Advance(Period - TimeSpan.FromSeconds(1));
        f.Host.Step();
        Assert.Null(toast.Showing);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Step();
        // no notify-send here: the game shows it itself
        Assert.Equal("Tessaro: Get your FREE fortune spin!", toast.Showing);
        Assert.Null(f.Notifications.DueAt(FortuneWheelManager.NotificationId));
        f.Host.Advance(NotificationToast.ShowSeconds + 0.1f);
        Assert.Null(toast.Showing);
        Assert.NotNull(wheel);
    }

    [Fact]
    public void A_system_notifier_shows_the_reminder_instead_of_the_game()
    {
        var (f, _) = Open(systemNotifications: true);
        using var __ = f.Host;
        var toast = NotificationToast.Attach(f.Engine, f.Notifications);
        f.Clock.Advance(Period);
        f.Host.Step();
        // The fixture's notifier records the title and text and reports success, so the game must
        // not show a toast of its own.
        Assert.Equal(["Tessaro: Get your FREE fortune spin!"], f.SystemShown);
        Assert.Null(toast.Showing);
    }

    [Fact]
    public void With_reminders_switched_off_none_is_set()
    {
        var f = new MenuFixture();
        using var _ = f.Host;
        // A stored 1 switches the reminders off.
        f.Engine.Preferences.SetInt(StaticStrings.NotificationsKey, 1);
        // An old reminder is planted first, so opening the screen must cancel it and not merely
        // refrain from adding one.
        f.Notifications.Schedule(FortuneWheelManager.NotificationId, TimeSpan.FromHours(9), "old", "reminder");
        FortuneWheelScreen.Build(f.Root).Clock = f.Clock;
        f.Host.Step();
        Assert.Null(f.Notifications.DueAt(FortuneWheelManager.NotificationId));
    }

    [Fact]
    public void A_paid_spin_costs_its_price_and_without_the_coins_says_how_many_are_missing()
    {
        // 420 coins cover one spin at 300 and leave 120, to which the drawn prize is added.
        var (f, wheel) = Open(d => d[MyPlayerData.CoinsKey] = "420");
        using var _ = f.Host;
        Assert.True(f.Host.Click("PaidSpinButton"));
        Assert.Equal("-300", f.Text("DeltaCoins"));
        f.Host.Advance(4.5f);
        var left = 120 + wheel.Sectors[wheel.FinalSector].Coins;
        Assert.Equal(left, f.StoredCoins);

        // The prize depends on the draw, so the balance is put back to 120 in both the store and
        // the game's copy. The price of 300 then leaves exactly 180 missing.
        f.Profile.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "120" }, () => { }, _ => { });
        f.Gm.myPlayerData.Mirror(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "120" });
        f.Host.Step();
        Assert.False(f.Host.Click("PaidSpinButton"));
        // The button no longer takes a click, so the method is called directly to reach the
        // message. The log must show no second spin request.
        wheel.TurnWheelButtonClick();
        Assert.Equal("Not enough coins: 180 more needed", f.Text("Message"));
        Assert.Equal(["wheel", "paid spin"], f.Economy.Calls);
        Assert.Equal(120, f.StoredCoins);
    }

    [Fact]
    public void A_wait_longer_than_a_day_counts_its_days()
    {
        var f = new MenuFixture();
        using var _ = f.Host;
        // The period and the next free time are changed together so that they agree with each
        // other.
        f.Economy.WheelOverride = w => w with { FreeSpinPeriodSeconds = 26 * 3600, NextFreeSpinAt = w.LastFreeSpinAt + TimeSpan.FromHours(26) };
        FortuneWheelScreen.Build(f.Root).Clock = f.Clock;
        f.Host.Step();
        // Hours run on past 24 instead of wrapping to 02:00:00. After 24.5 hours, 1.5 remain.
        Assert.Equal("26:00:00", f.Text("Timer"));
        f.Clock.Advance(TimeSpan.FromHours(24.5));
        f.Host.Step();
        Assert.Equal("01:30:00", f.Text("Timer"));
        Assert.False(f.Engine.FindByName("FreeSpinButton")!.ActiveSelf);
    }

    [Fact]
    public void Stop_angles_and_the_painted_sectors_agree()
    {
        // Sector i of n stops at (i + 1) * 360 / n degrees, so the last one ends on a full turn.
        Assert.Equal([90f, 180f, 270f, 360f], Enumerable.Range(0, 4).Select(i => FortuneWheelManager.StopAngle(i, 4)));
        var (f, wheel) = Open();
        using var _ = f.Host;
        // each label sits where its sector is painted: turned by the stop angle it comes to twelve o'clock
        for (var i = 0; i < wheel.Sectors.Count; i++)
        {
            var label = wheel.Sectors[i].ValueTextObject!.Object;
            Assert.Equal(0f, ((label.Rotation + FortuneWheelManager.StopAngle(i, 8)) % 360 + 360) % 360, 3);
            Assert.Equal(EconomyDefaults.Sectors[i].Label, wheel.Sectors[i].ValueTextObject!.Text);
        }
    }
}
