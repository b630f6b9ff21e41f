using System.Globalization;
using Tessaro.Engine.Raylib;

namespace Tessaro.Desktop.Tests;

/// <summary>What the window draws for text in other scripts: the characters to draw, and a font for each.</summary>
public sealed class TextShapingTests
{
    private static string Codes(string s) => string.Join(" ", s.EnumerateRunes().Select(r => r.Value.ToString("X4")));

    [Theory]
    // Alone, a letter takes its isolated form; in a word, initial, medial and final; lam-alef is one ligature.
    [InlineData("ب", "FE8F")]
    [InlineData("بب", "FE90 FE91")]
    [InlineData("ببب", "FE90 FE92 FE91")]
    [InlineData("لا", "FEFB")]
    [InlineData("سلام", "FEE1 FEFC FEB3")]
    // Alef does not join the letter after it: the word breaks there.
    [InlineData("ابن", "FEE6 FE91 FE8D")]
    // A right-to-left line: the Latin word keeps its order, runs are swapped.
    [InlineData("ب ok", "006F 006B 0020 FE8F")]
    // A left-to-right line keeps its start; only the Arabic run turns round.
    [InlineData("ok بب!", "006F 006B 0020 FE90 FE91 0021")]
    // The short i is drawn before its consonant (and before a whole conjunct).
    [InlineData("कि", "093F 0915")]
    [InlineData("स्ति", "093F 0938 094D 0924")]
    [InlineData("Ayşe", "0041 0079 015F 0065")]
    public void Lines_come_out_in_drawing_order_with_joined_forms(string text, string expected)
    {
        Assert.Equal(expected, Codes(TextShaping.ToVisual(text)));
    }

    [Fact]
    public void Latin_text_is_returned_as_it_is()
    {
        const string text = "Play as guest (25 000) — 1st PRIZE";
        Assert.Same(text, TextShaping.ToVisual(text));
    }

    public static TheoryData<string> Samples => new()
    {
        "Ayşe Çağrı Ğülşen", "Łódź Dvořák Ærøskøbing Nguyễn", "Ωμέγα Αθήνα", "Жора Київ Ёлка",
        "مرحبا بكم لا", "سلام دوست گرامی", "नमस्ते किताब", "😀😂❤️👍🎲🏆🔥🥳",
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_character_a_player_types_has_a_bundled_glyph(string text)
    {
        var folder = FontSet.DefaultFolder;
        var fonts = Directory.GetFiles(folder, "*.ttf").Select(FontCoverage.Read).ToList();
        var emoji = File.ReadLines(Path.Combine(folder, FontSet.EmojiIndexFile))
            .Select(l => int.Parse(l, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToHashSet();
        foreach (var rune in TextShaping.ToVisual(text).EnumerateRunes())
        {
            var c = rune.Value;
            // Spaces, joiners and variation selectors are not drawn.
            if (c is ' ' or 0x200D || c is >= 0xFE00 and <= 0xFE0F) continue;
            Assert.True(fonts.Any(f => f.Has(c)) || emoji.Contains(c), $"no glyph for U+{c:X4} in \"{text}\"");
        }
    }

    [Fact]
    public void The_character_map_of_the_main_font_has_latin_but_not_cyrillic()
    {
        var quicksand = FontCoverage.Read(Path.Combine(FontSet.DefaultFolder, FontSet.RegularFile));
        Assert.True(quicksand.Has('A') && quicksand.Has('é'));
        Assert.False(quicksand.Has('Ж'));
        Assert.InRange(quicksand.Baseline, 0.6f, 0.95f);
        Assert.Equal(0, FontCoverage.Parse([1, 2, 3]).Count);
    }
}
