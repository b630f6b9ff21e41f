/*
 * Covers device helpers that need no window: which links may be opened, how a link is handed to
 * the opener program, and how colour is spread into transparent pixels.
 */
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

public sealed class DeviceTests
{
    [Theory]
    [InlineData("https://example.org/tessaro", true)]
    [InlineData("http://127.0.0.1:5080/social/login?x=1&y=2", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool openable)
    {
        Assert.Equal(openable, LinkOpener.IsOpenable(url));
    }

    [Fact]
    public void A_link_reaches_the_opener_as_one_argument_not_through_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        // The space, semicolon, ampersand and $( ) would split the link or run commands in a
        // shell; a single list entry equal to the whole text shows that none of them was
        // interpreted.
        var url = "https://example.org/a b;rm -rf ~&x=$(id)";
        var psi = LinkOpener.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
    }

    [Fact]
    public void Transparent_pixels_take_the_colour_of_their_neighbours_but_stay_transparent()
    {
        // A red opaque pixel beside a transparent black one.
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0];
        // The image is two pixels wide and one high. The second pixel takes the red of the first
        // and keeps alpha 0.
        var bled = TextureCache.BleedIntoTransparent(rgba, 2, 1);
        Assert.Equal([255, 0, 0, 255, 255, 0, 0, 0], bled);
        Assert.Equal(0, rgba[4]); // the sprite's own pixels are left alone
    }
}
