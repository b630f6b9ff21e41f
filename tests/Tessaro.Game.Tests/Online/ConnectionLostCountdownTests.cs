using Tessaro.Engine;
using Tessaro.Game.Online;

namespace Tessaro.Game.Tests.Online;

/// <summary>The dialog's countdown names the wait it was given, whenever in the game's life it opens.</summary>
public sealed class ConnectionLostCountdownTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_countdown_shows_the_whole_wait_at_any_clock_time(int seconds)
    {
        using var host = new HeadlessHost();
        var dialog = ConnectionLostController.Build(host.Engine);
        var wrong = new List<string>();
        // Frame by frame over the first minutes: the float clock reaches values where (t + d) - t is just over d.
        for (var frame = 0; frame < 6000; frame++)
        {
            dialog.showDialog("lost", seconds);
            if (dialog.RetryText!.Text != $"Trying again in {seconds} s") wrong.Add($"{host.Engine.Time.Time}: {dialog.RetryText.Text}");
            host.Step(1f / 60f);
        }
        Assert.Empty(wrong);
    }
}
