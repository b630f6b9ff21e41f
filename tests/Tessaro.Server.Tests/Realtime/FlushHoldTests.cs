using Tessaro.Server.Realtime.Events;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A busy loop's hold grows while sends carry about one record each and shrinks once they carry several.</summary>
public sealed class FlushHoldTests
{
    [Theory]
    // records, sends per window, windows -> the hold after them (shortest 20, longest 50)
    [InlineData(100, 100, 1, 25)]
    [InlineData(100, 100, 20, 50)]      // one record a send: grows to the longest and stays there
    [InlineData(190, 100, 20, 50)]      // still under two a send
    [InlineData(300, 100, 20, 20)]      // two to four a send: holding is already worth it, the hold stays
    [InlineData(1000, 100, 20, 20)]     // many a send at the shortest: stays
    [InlineData(100, 10, 20, 20)]       // too few sends to say anything
    public void Hold_follows_the_records_a_send_carries(long records, long sends, int windows, long expected)
    {
        var hold = new FlushHold(20, 50);
        for (var i = 0; i < windows; i++) hold.Adjust(records, sends);
        Assert.Equal(expected, hold.Tick);
    }

    [Fact]
    public void Hold_shrinks_back_when_sends_fill_up_and_starts_over_after_a_rest()
    {
        var hold = new FlushHold(20, 50);
        for (var i = 0; i < 10; i++) hold.Adjust(100, 100);
        Assert.Equal(50, hold.Tick);
        hold.Adjust(500, 100);
        Assert.InRange(hold.Tick, 21, 49);
        for (var i = 0; i < 10; i++) hold.Adjust(500, 100);
        Assert.Equal(20, hold.Tick);

        for (var i = 0; i < 10; i++) hold.Adjust(100, 100);
        hold.Reset();
        Assert.Equal(20, hold.Tick);
    }

    [Theory]
    [InlineData(0, 50, 0)]      // no hold configured: never holds, however sends look
    [InlineData(100, 50, 100)]  // a longest under the shortest: the shortest holds
    public void Limits_as_configured(long shortest, long longest, long expected)
    {
        var hold = new FlushHold(shortest, longest);
        for (var i = 0; i < 10; i++) hold.Adjust(100, 100);
        Assert.Equal(expected, hold.Tick);
    }
}
