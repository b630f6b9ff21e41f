/*
 * Pins down how command line arguments become options, by calling CommandLine.TryParse directly
 * with no window or process. The good cases check the parsed values and the defaults of flags left
 * out; the bad ones check that parsing returns false with a reason that names the problem.
 */
namespace Tessaro.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_flags_run_the_window_until_it_is_closed()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ServerUrl);
        Assert.False(o.Help);
    }

    /// <summary>
    /// A screenshot without a frame count takes the default count, an explicit count replaces it,
    /// and a count alone leaves the path null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, "a.png", CommandLine.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5" }, "a.png", 5)]
    [InlineData(new[] { "--frames", "120" }, null, 120)]
    public void Screenshot_and_frame_count_combine(string[] args, string? path, int frames)
    {
        // The parser's error doubles as the assertion message, so a refused line shows its reason.
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(path, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void Data_folder_and_server_are_taken_as_given()
    {
        Assert.True(CommandLine.TryParse(["--data-dir", "/tmp/x", "--server", "https://play.example:5443/"], out var o, out var error), error);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(new Uri("https://play.example:5443/"), o.ServerUrl);
    }

    [Fact]
    public void Fake_media_is_a_flag_without_a_value()
    {
        Assert.True(CommandLine.TryParse(["--fake-media", "--frames", "3"], out var o, out var error), error);
        Assert.True(o.FakeMedia);
        Assert.Equal(3, o.Frames);
        Assert.True(CommandLine.TryParse([], out var plain, out _));
        Assert.False(plain.FakeMedia);
    }

    /// <summary>
    /// A flag followed by another flag counts as having no value, and so does a blank value. Frame
    /// counts start at 1 and must fit the number type: 99999999999 is above the int limit of
    /// 2147483647. The reasons are matched as fragments, so the wording around them may change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "sim2" }, "unknown option \"sim2\"")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a value")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a value")]
    [InlineData(new[] { "--frames", "0" }, "whole number")]
    [InlineData(new[] { "--frames", "-4" }, "whole number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number")]
    [InlineData(new[] { "--server", "ftp://host" }, "http:// or https://")]
    [InlineData(new[] { "--server", "not a url" }, "http:// or https://")]
    public void A_bad_command_line_is_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }
}
