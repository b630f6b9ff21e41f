/*
 * Runs the wheel from the server's data to the shown reward. Start calls Load, and Apply takes
 * over the sectors, price, balance and clock difference; until then Update and the spin button do
 * nothing. A click goes through RequestSpin to the server, whose answer TurnWheel turns into a
 * target angle; Update then drives StepSpin until Finish pays out. The result waits in _pending
 * meanwhile, and either Finish or OnDisable clears it and mirrors its values into the player data,
 * so a spin is handed over once.
 */
using System.Collections;
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>
/// The fortune wheel: a free spin each period and paid spins, both drawn by the server. The wheel turns only
/// once the server has answered, eases out onto the drawn sector, and then shows the reward.
/// </summary>
public sealed class FortuneWheelManager : GameBehaviour
{
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    public const int NotificationId = 1;
    public const float SpinSeconds = 4f;

    public ScreenObject? FreeTurnIndicator { get; set; }
    public Label? timeToFreeText { get; set; }
    public ScreenObject? TimeToFreeTurnIndicator { get; set; }
    public Button? PaidTurnButton { get; set; }
    public Button? FreeTurnButton { get; set; }
    public ScreenObject? Circle { get; set; }
    public Label? DeltaCoinsText { get; set; }
    public Label? CurrentCoinsText { get; set; }
    public ScreenObject? NextTurnTimerWrapper { get; set; }
    public Label? NextFreeTurnTimerText { get; set; }
    /// <summary>Says why a spin did not start (not enough coins, no server).</summary>
    public Label? MessageText { get; set; }
    /// <summary>Says what the last spin gave.</summary>
    public Label? RewardText { get; set; }
    public int TurnCost { get; set; } = EconomyDefaults.SpinCost;
    public bool IsPaidTurnEnabled { get; set; } = true;
    public bool IsFreeTurnEnabled { get; set; } = true;
    public List<FortuneWheelSector> Sectors { get; } = [];

    /// <summary>The clock of the countdown and the reminder; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool _isStarted { get; private set; }
    public bool IsWaitingForServer { get; private set; }
    public bool IsLoaded { get; private set; }
    /// <summary>
    /// Degrees, including the five extra turns; _startAngle is where the wheel rested before, below
    /// 360 after a completed spin.
    /// </summary>
    public float _finalAngle { get; private set; }
    public float _startAngle { get; private set; }
    /// <summary>
    /// The balance this screen shows, kept apart from the player data, which takes the spin's
    /// values only when the wheel stops or closes.
    /// </summary>
    public int _currentCoinsAmount { get; private set; }
    public bool _isFreeTurnAvailable { get; private set; }
    public int FinalSector { get; private set; } = -1;

    /// <summary>When the next free spin is due, on this device's clock.</summary>
    public DateTimeOffset NextFreeTurnTime { get; private set; }

    /// <summary>Raised with the sector and the coins once the wheel has come to rest.</summary>
    public event Action<int, int>? Rewarded;

    private float _currentLerpRotationTime;
    private int _previousCoinsAmount;
    private TimeSpan _period = EconomyDefaults.FreeSpinPeriod;
    /// <summary>
    /// How far the server's clock runs ahead of this device's; negative when it is behind.
    /// </summary>
    private TimeSpan _serverAhead;
    /// <summary>
    /// The answered spin that has not been handed over yet; null at all other times.
    /// </summary>
    private SpinResult? _pending;
    private int _lastTickSector = -1;

    /// <summary>Where sector i of n stops: (360 div n) x (i + 1) degrees.</summary>
    public static float StopAngle(int sector, int count) => 360 / Math.Max(1, count) * (sector + 1);

    protected override void OnEnable()
    {
        if (DeltaCoinsText is not null) DeltaCoinsText.Object.SetActive(false);
    }

    protected override void Start()
    {
        // The locally known balance fills the label until the server's answer replaces it in
        // Apply.
        _currentCoinsAmount = _previousCoinsAmount = GameManager.myPlayerData.GetCoins();
        ShowCoins(_currentCoinsAmount);
        if (NextTurnTimerWrapper is not null) NextTurnTimerWrapper.SetActive(IsFreeTurnEnabled);
        Load();
    }

    /// <summary>Asks the server for the wheel and this player's free-spin time.</summary>
    public void Load()
    {
        if (Economy is not { } economy)
        {
            Say("The wheel needs the game server");
            return;
        }
        economy.GetWheel(Apply, e => Say("The wheel could not be loaded: " + e.Message));
    }

    private void Apply(WheelInfo info)
    {
        // The answer can arrive after the screen was closed, when there is nothing left to fill.
        if (Object.IsDestroyed) return;
        Sectors.Clear();
        foreach (var s in info.Sectors) Sectors.Add(new FortuneWheelSector { RewardValue = s.Label, Probability = s.Weight, Coins = s.Coins });
        TurnCost = info.SpinCost;
        _period = TimeSpan.FromSeconds(info.FreeSpinPeriodSeconds);
        _serverAhead = info.ServerTime - Clock.GetUtcNow();
        _currentCoinsAmount = _previousCoinsAmount = info.Coins;
        ShowCoins(info.Coins);
        BuildFace();
        // This needs _serverAhead from above, and IsLoaded is set last so that Update does not
        // start on half-filled state.
        SetNextFreeTime(info.LastFreeSpinAt, info.NextFreeSpinAt);
        IsLoaded = true;
    }

    /// <summary>Paints the wheel for the sectors and writes each sector's label along its middle.</summary>
    private void BuildFace()
    {
        if (Circle is null) return;
        // Load can run again after a refused free spin, so the labels of the earlier face are
        // removed first. ToList is needed because destroying a child may change the list being
        // walked.
        foreach (var child in Circle.Children.ToList()) child.Destroy();
        var n = Sectors.Count;
        // The middle of a sector is placed so that its stop angle turns it to the top. With 8
        // sectors, sector 0 stops at 45 degrees and is painted at 315; 315 + 45 = 360.
        float Centre(int i) => (360 - StopAngle(i, n)) % 360;
        var picture = Circle.GetComponent<Picture>() ?? Circle.AddComponent<Picture>();
        picture.Sprite = WheelArt.CreateFace(n, Centre);
        var radius = Circle.Size.X * 0.32f;
        for (var i = 0; i < n; i++)
        {
            var deg = Centre(i);
            var rad = deg * MathF.PI / 180f;
            // Angle 0 is straight up, so x takes the sine and y the negative cosine: 90 degrees
            // gives (radius, 0), to the right.
            var o = Circle.CreateChild("Sector" + i.ToString(CultureInfo.InvariantCulture))
                .PlaceCentered(MathF.Sin(rad) * radius, -MathF.Cos(rad) * radius, 190, 80);
            o.Rotation = deg;
            var label = o.AddComponent<Label>();
            label.Text = Sectors[i].RewardValue;
            label.FontSize = 46;
            label.Bold = true;
            label.Color = Color.White;
            label.Shadow = new Color(0, 0, 0, 120);
            label.ShrinkToFit = true;
            Sectors[i].ValueTextObject = label;
        }
    }

    /// <summary>Starts the countdown to the next free spin and schedules the reminder for when it is due.</summary>
    public void SetNextFreeTime(DateTimeOffset lastFree, DateTimeOffset nextFree)
    {
        // Moves the server's time onto this device's clock. If the server is 5 seconds ahead, a
        // spin due there at 13:00:00 is due here at 12:59:55.
        NextFreeTurnTime = nextFree - _serverAhead;
        // Cleared first; the timer call at the end sets it again at once if the time has already
        // passed.
        _isFreeTurnAvailable = false;
        Engine.Preferences.SetString(LAST_FREE_TURN_TIME_NAME, lastFree.UtcTicks.ToString(CultureInfo.InvariantCulture));
        var notifications = Engine.Services.TryGet<INotificationService>();
        // The old reminder goes even when no new one is scheduled, so it cannot announce a time
        // that no longer holds.
        notifications?.Cancel(NotificationId);
        var left = NextFreeTurnTime - Clock.GetUtcNow();
        if (notifications is not null && IsFreeTurnEnabled && left > TimeSpan.Zero && OptionOn(StaticStrings.NotificationsKey))
            notifications.Schedule(NotificationId, left, StaticStrings.notificationTitle, StaticStrings.notificationMessage);
        UpdateFreeTurnTimer();
    }

    protected override void Update()
    {
        if (!IsLoaded) return;
        // the timer first, so the frame that reaches zero already shows the free button
        if (IsFreeTurnEnabled && !_isFreeTurnAvailable) UpdateFreeTurnTimer();
        // Runs every frame, so the buttons follow the balance and the end of a spin without being
        // told.
        ShowTurnButtons();
        if (_isStarted) StepSpin(Engine.Time.DeltaTime);
    }

    public void UpdateFreeTurnTimer()
    {
        // the whole time left, days included
        var left = NextFreeTurnTime - Clock.GetUtcNow();
        if (left <= TimeSpan.Zero)
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Text = "Ready!";
            _isFreeTurnAvailable = true;
            return;
        }
        // Rounded up, so 0.2 seconds left shows 00:00:01 and zero is never shown while waiting.
        // Hours are not wrapped at a day: 90061 seconds gives 25:01:01.
        var seconds = (long)Math.Ceiling(left.TotalSeconds);
        var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
        FreeTurnIndicator?.SetActive(false);
        TimeToFreeTurnIndicator?.SetActive(true);
        if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Text = text;
        if (timeToFreeText is not null) timeToFreeText.Text = text;
    }

    public void ShowTurnButtons()
    {
        // Either state blocks both buttons: waiting for the answer, or turning after it.
        var busy = _isStarted || IsWaitingForServer;
        if (_isFreeTurnAvailable && IsFreeTurnEnabled)
        {
            Show(FreeTurnButton, true, !busy);
            Show(PaidTurnButton, false, false);
        }
        else if (!IsPaidTurnEnabled)
        {
            // Without paid spins the free button stays visible but disabled, so the place is not
            // empty while the countdown runs.
            Show(FreeTurnButton, true, false);
            Show(PaidTurnButton, false, false);
        }
        else
        {
            Show(FreeTurnButton, false, false);
            Show(PaidTurnButton, true, !busy && GameManager.myPlayerData.GetCoins() >= TurnCost);
        }
    }

    private static void Show(Button? button, bool shown, bool enabled)
    {
        if (button is null) return;
        button.Object.SetActive(shown);
        button.Interactable = enabled;
        button.Object.Alpha = enabled ? 1f : 0.5f;
    }

    /// <summary>The spin button: a free spin when one is due, else a paid one. A click while the wheel turns does nothing.</summary>
    public void TurnWheelButtonClick()
    {
        // The same guard as the disabled buttons, repeated because this method is public and can
        // be called without them.
        if (!IsLoaded || _isStarted || IsWaitingForServer) return;
        if (_isFreeTurnAvailable && IsFreeTurnEnabled)
        {
            RequestSpin(false);
            return;
        }
        if (!IsPaidTurnEnabled) return;
        var coins = GameManager.myPlayerData.GetCoins();
        if (coins < TurnCost)
        {
            Say("Not enough coins: " + CoinsText.Format(TurnCost - coins) + " more needed");
            return;
        }
        RequestSpin(true);
    }

    private void RequestSpin(bool paid)
    {
        if (Economy is not { } economy) return;
        // Set before the call, so a second click cannot send another spin while this one is open;
        // both callbacks clear it.
        IsWaitingForServer = true;
        Say("");
        if (RewardText is not null) RewardText.Text = "";
        economy.Spin(paid, r =>
        {
            IsWaitingForServer = false;
            // Only a living wheel is turned; for a destroyed one the result is not kept.
            if (!Object.IsDestroyed) TurnWheel(r);
        }, e =>
        {
            IsWaitingForServer = false;
            Say(e.Message);
            // the server's clock decides: take its view of the wheel again
            if (e.Code == EconomyErrorCodes.FreeSpinNotReady) Load();
        });
    }

    /// <summary>Starts the turn onto the sector the server drew.</summary>
    public void TurnWheel(SpinResult result)
    {
        // At least one sector is assumed and the number is clamped into range, so the target angle
        // is valid even with an empty list.
        var n = Math.Max(1, Sectors.Count);
        var sector = Math.Clamp(result.Sector, 0, n - 1);
        _currentLerpRotationTime = 0;
        // Adds five full turns (1800 degrees) to the stop angle. With 8 sectors, sector 2 ends at
        // 135 + 1800 = 1935, which looks the same as 135.
        _finalAngle = StopAngle(sector, n) + 1800;
        FinalSector = sector;
        _isStarted = true;
        _pending = result;
        _previousCoinsAmount = _currentCoinsAmount;
        _lastTickSector = -1;
        if (result.Paid)
        {
            // Takes the price off the shown balance right away; the reward's count then starts
            // from the reduced amount.
            _currentCoinsAmount -= result.Cost;
            ShowDelta("-" + result.Cost.ToString(CultureInfo.InvariantCulture));
            StartRoutine(CountCoins());
        }
        else
        {
            // The answer holds only the next time, so the last free spin is worked out as one
            // period earlier. This also withdraws the free spin while the wheel turns.
            SetNextFreeTime(result.NextFreeSpinAt - _period, result.NextFreeSpinAt);
        }
    }

    private void StepSpin(float dt)
    {
        _currentLerpRotationTime += dt;
        if (_currentLerpRotationTime <= SpinSeconds)
        {
            var t = _currentLerpRotationTime / SpinSeconds;
            // A curve that starts and ends at rest: t = 0.5 gives 0.125 x (0.5 x -12 + 10) = 0.5,
            // and t = 1 gives 1.
            var s = t * t * t * (t * (6 * t - 15) + 10);
            var angle = _startAngle + (_finalAngle - _startAngle) * s;
            if (Circle is not null) Circle.Rotation = angle;
            TickWhenPassingASector(angle);
            return;
        }
        _currentLerpRotationTime = SpinSeconds;
        _isStarted = false;
        // Set exactly, because the last frame seldom falls on the end of the spin time.
        if (Circle is not null) Circle.Rotation = _finalAngle;
        // Dropping the full turns leaves the picture where it is (1935 becomes 135) and keeps the
        // next spin's start small, so its five extra turns still count.
        _startAngle = _finalAngle % 360;
        Finish();
    }

    private void TickWhenPassingASector(float angle)
    {
        // One click per sector width passed: with 8 sectors the step is 45, so 100 degrees is
        // number 2. A fast frame that skips several still plays one sound.
        var step = 360f / Math.Max(1, Sectors.Count);
        var passed = (int)(angle / step);
        if (passed == _lastTickSector) return;
        _lastTickSector = passed;
        Engine.Sound.Play(ArtLibrary.Shared.Sounds.ButtonClick, 0.35f);
    }

    private void Finish()
    {
        if (_pending is not { } result) return;
        // Cleared before anything else runs, so a Rewarded handler that closes the screen does not
        // make OnDisable hand the result over again.
        _pending = null;
        RewardCoins(result.Reward, result.Coins);
        GameManager.myPlayerData.Mirror(result.Values);
        if (RewardText is not null) RewardText.Text = "You won " + CoinsText.Format(result.Reward) + " coins!";
        Engine.Sound.Play(result.Reward >= 1000 ? ArtLibrary.Shared.Sounds.WinFanfare : ArtLibrary.Shared.Sounds.ChatPop);
        Rewarded?.Invoke(FinalSector, result.Reward);
    }

    /// <summary>Shows the coins the sector gave, counting up to the balance the server answered.</summary>
    public void RewardCoins(int awardCoins, int balance)
    {
        // The count runs from the shown balance to the server's, which decides even if the two
        // differ by more than the award.
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount = balance;
        ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        StartRoutine(CountCoins());
    }

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText is null) return;
        DeltaCoinsText.Text = text;
        DeltaCoinsText.Object.SetActive(true);
        // Drops the timer of an earlier change, which would otherwise hide this one too soon.
        CancelInvoke("hideDelta");
        Invoke("hideDelta", 1.2f, () => DeltaCoinsText.Object.SetActive(false));
    }

    private IEnumerator CountCoins()
    {
        // Counts for half a second between the two balance fields, which it reads anew each frame.
        // From 1000 to 800, it shows 900 after 0.25 seconds.
        var elapsed = 0f;
        while (elapsed < 0.5f)
        {
            elapsed += Engine.Time.DeltaTime;
            ShowCoins((int)Math.Round(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * Math.Min(1f, elapsed * 2)));
            yield return null;
        }
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCoins(_currentCoinsAmount);
    }

    private void ShowCoins(int coins)
    {
        if (CurrentCoinsText is not null) CurrentCoinsText.Text = CoinsText.Format(coins);
    }

    private void Say(string text)
    {
        if (MessageText is not null) MessageText.Text = text;
    }

    /// <summary>Forgets the locally kept time of the last free spin (the server keeps its own).</summary>
    public void ResetTimer() => Engine.Preferences.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    /// <summary>
    /// Closing early skips the animation, the sounds and the Rewarded event, but not the player
    /// data.
    /// </summary>
    protected override void OnDisable()
    {
        // a wheel closed while turning still hands over what the server paid
        if (_pending is { } result)
        {
            _pending = null;
            _isStarted = false;
            GameManager.myPlayerData.Mirror(result.Values);
        }
    }
}
