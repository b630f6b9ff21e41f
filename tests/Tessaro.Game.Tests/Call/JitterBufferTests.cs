using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Tests.Call;

public sealed class JitterBufferTests
{
    /// <summary>Puts ("p7" = packet 7 arrives) and takes ("t") in order; each take writes F7, M (missing) or I (idle).</summary>
    [Theory]
    [InlineData("p0 t p1 t p2 t t t", "I I F0 F1 F2")]                         // waits for three, then plays in order
    [InlineData("p2 p0 p1 t t t", "F0 F1 F2")]                                 // reordered arrivals come out in order
    [InlineData("p0 p1 p2 t t p1 t", "F0 F1 F2")]                              // a late duplicate is dropped
    [InlineData("p0 p1 p3 t t t t", "F0 F1 M F3")]                             // a gap is concealed, then play goes on
    [InlineData("p0 p1 p2 t t t t t t t p4 p5 p6 t", "F0 F1 F2 M M M I F4")]   // a pause: concealed briefly, then rebuffered
    [InlineData("p0 p1 p2 p3 p4 p5 p6 p7 p8 p9 p10 t t", "F8 F9")]            // too far behind: only the newest few are kept
    [InlineData("p0 p1 p2 p3 p4 p5 t t", "F0 F2")]                             // more waiting than needed: one skipped
    public void Plays_in_order_conceals_gaps_and_never_builds_up_delay(string script, string expected)
    {
        var buffer = new JitterBuffer(targetFrames: 3, maxFrames: 10, concealFrames: 3);
        var played = new List<string>();
        foreach (var step in script.Split(' '))
        {
            if (step[0] == 'p')
            {
                var seq = uint.Parse(step[1..]);
                buffer.Put(seq, seq * 20, [(byte)seq]);
                continue;
            }
            var r = buffer.Take(out var packet);
            played.Add(r switch { JitterResult.Frame => "F" + packet.Sequence, JitterResult.Missing => "M", _ => "I" });
        }
        Assert.Equal(expected, string.Join(" ", played));
    }

    [Fact]
    public void Sequence_numbers_wrap_around()
    {
        var buffer = new JitterBuffer();
        foreach (var seq in new[] { uint.MaxValue - 1, uint.MaxValue, 0u, 1u }) buffer.Put(seq, 0, [1]);
        var order = new List<uint>();
        for (var i = 0; i < 4; i++)
            if (buffer.Take(out var p) == JitterResult.Frame) order.Add(p.Sequence);
        Assert.Equal([uint.MaxValue - 1, uint.MaxValue, 0u, 1u], order);
    }
}
