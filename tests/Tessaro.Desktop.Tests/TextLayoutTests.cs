using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

public sealed class TextLayoutTests
{
    // A monospaced stand-in: every character is half the font size wide.
    private static float Mono(string s, float size) => s.Length * size / 2;

    [Theory]
    [InlineData("short", 100, true, new[] { "short" })]
    [InlineData("one two three four", 100, true, new[] { "one two", "three four" })]
    [InlineData("one two three four", 100, false, new[] { "one two three four" })]
    [InlineData("first\nsecond line", 1000, false, new[] { "first", "second line" })]
    [InlineData("abcdefghijklmnop", 100, true, new[] { "abcdefghij", "klmnop" })]
    [InlineData("", 100, true, new[] { "" })]
    public void Lines_break_at_spaces_and_line_breaks_to_fit(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(text, 20, width, wrap, Mono));
    }

    [Fact]
    public void Wrapped_lines_never_exceed_the_width()
    {
        var text = "Welcome, a-very-long-nickname-without-spaces! Your table is being set up.";
        foreach (var line in TextLayout.Lines(text, 40, 300, true, Mono))
            Assert.True(Mono(line, 40) <= 300, $"\"{line}\" is too wide");
    }

    [Theory]
    [InlineData(10, 40, 40)]   // fits: unchanged
    [InlineData(20, 40, 20)]   // twice too wide: half the size
    [InlineData(80, 40, 20)]   // far too wide: never below half
    public void Shrinking_to_fit_keeps_at_least_half_the_size(int chars, float size, float expected)
    {
        var lines = new[] { new string('x', chars) };
        Assert.Equal(expected, TextLayout.ShrinkToFit(lines, size, 200, Mono), 3);
    }

    [Theory]
    // More lines than room: the last one kept says the text goes on.
    [InlineData(new[] { "one two", "three four", "five" }, 2, 100, new[] { "one two", "three…" })]
    [InlineData(new[] { "one two", "three" }, 1, 70, new[] { "one…" })]
    // Everything fits: nothing changes.
    [InlineData(new[] { "one two", "three" }, 2, 100, new[] { "one two", "three" })]
    // One line too wide is cut after its last whole word that fits with the mark.
    [InlineData(new[] { "Well played my friend" }, 1, 120, new[] { "Well played…" })]
    // A word longer than the line is cut inside, as it must be.
    [InlineData(new[] { "abcdefghijklmnop" }, 1, 100, new[] { "abcdefghi…" })]
    public void Text_that_does_not_fit_ends_after_a_word_with_an_ellipsis(string[] lines, int maxLines, float width, string[] expected)
    {
        var result = TextLayout.Ellipsize(lines, maxLines, 20, width, Mono);
        Assert.Equal(expected, result);
        Assert.All(result, l => Assert.True(Mono(l, 20) <= width, $"\"{l}\" is too wide"));
    }
}
