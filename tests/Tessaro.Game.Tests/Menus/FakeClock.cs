namespace Tessaro.Game.Tests.Menus;

/// <summary>A clock the test moves: the wheel's countdown and the reminders follow it.</summary>
public sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
