using Tessaro.Engine;
using Tessaro.Game.Online;

namespace Tessaro.Game.Tests.Online;

/// <summary>The "Connection lost" dialog's countdown reads the wait it was given.</summary>
public class RetryCountdownTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_countdown_shows_the_whole_wait_even_when_float_time_rounds_it_up(float wait)
    {
        using var host = new HeadlessHost();
        var dialog = ConnectionLostController.Build(host.Engine);
        var time = host.Engine.Time;
        // Run to a game time where now + wait - now comes out above the wait in float arithmetic.
        var found = false;
        for (var i = 0; i < 200_000 && !found; i++)
        {
            host.Step(1f / 60f);
            found = time.Time + wait - time.Time > wait;
        }
        Assert.True(found);
        dialog.showDialog("network_error", wait);
        Assert.Equal($"Trying again in {wait:0} s", dialog.RetryText!.Text);
    }
}
