/*
 * Examines the pixels of the sprites in the shared ArtLibrary for what the game needs from them:
 * layers that can be tinted, dice with the right pips, round avatars and pictures that differ from
 * one another. Rgba holds four bytes per pixel in the order red, green, blue, alpha, and the loops
 * here step through it by four. The last test builds a library of its own to check that pictures
 * are made once and shared.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using static Tessaro.Game.Tests.Art.SpriteProbe;

namespace Tessaro.Game.Tests.Art;

public class PieceArtTests
{
    private static ArtLibrary Art => ArtLibrary.Shared;

    /// <summary>
    /// Hands out names instead of sprites, so each case is reported by name; the test looks its
    /// sprite up again.
    /// </summary>
    public static TheoryData<string> SpriteNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in Art.AllSprites()) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void EverySpriteIsDrawnAndNotAFlatFill(string name)
    {
        // Single also throws when two sprites share a name.
        var s = Art.AllSprites().Single(x => x.Name == name);
        Assert.InRange(s.Width, 16, 1100);
        Assert.InRange(s.Height, 16, 1100);
        // Shine layers are only highlights; everything else covers a real part of its picture.
        var coverage = Coverage(s);
        Assert.True(coverage > (name.Contains("gloss") ? 0.005 : 0.03), $"{name} is almost empty ({coverage:P0})");
        var colours = new HashSet<int>();
        // The four bytes of a pixel become one number, so alpha counts as well: a gloss layer that
        // is white throughout still passes through its different opacities.
        for (var i = 0; i < s.Rgba.Length; i += 4) colours.Add(BitConverter.ToInt32(s.Rgba, i));
        Assert.True(colours.Count > 8, $"{name} has only {colours.Count} distinct pixels");
    }

    [Fact]
    public void SpriteNamesAreUnique()
    {
        var names = Art.AllSprites().Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// A tint multiplies each channel, so a grey body takes on exactly the hue of the seat, while a
    /// coloured pixel would shift it. Fully transparent pixels are skipped because their colour is
    /// never seen.
    /// </summary>
    [Fact]
    public void TintedPawnLayersAreGreyAndTheShineIsWhite()
    {
        foreach (var body in new[] { Art.PawnBody, Art.PawnJointBody })
            for (var i = 0; i < body.Rgba.Length; i += 4)
                if (body.Rgba[i + 3] > 0)
                    Assert.True(body.Rgba[i] == body.Rgba[i + 1] && body.Rgba[i + 1] == body.Rgba[i + 2], $"{body.Name} has a coloured pixel");
        foreach (var gloss in new[] { Art.PawnGloss, Art.PawnJointGloss })
            for (var i = 0; i < gloss.Rgba.Length; i += 4)
                if (gloss.Rgba[i + 3] > 0)
                    Assert.True(gloss.Rgba[i] == 255 && gloss.Rgba[i + 1] == 255 && gloss.Rgba[i + 2] == 255, $"{gloss.Name} has a non-white pixel");
        // Body and shine are laid over each other, so their sizes have to agree.
        Assert.Equal(Art.PawnBody.Width, Art.PawnGloss.Width);
        Assert.Equal(Art.PawnJointBody.Height, Art.PawnJointGloss.Height);
    }

    [Theory]
    [InlineData(SeatColor.Red)]
    [InlineData(SeatColor.Green)]
    [InlineData(SeatColor.Yellow)]
    [InlineData(SeatColor.Blue)]
    public void BakedPawnBodyHasTheSeatHue(SeatColor colour)
    {
        // Here the colour is part of the pixels, not a tint added by the scene.
        var s = Art.BakedPawn(colour);
        var want = ArtPalette.Of(colour);
        // Middle of the body, below the head's shine.
        var hue = Hue(At(s, PawnArt.Width / 2 + 8, 90));
        Assert.True(HueDistance(hue, Hue((want.R, want.G, want.B, want.A))) < 15, $"hue {hue}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void DieFaceShowsItsNumberOfPips(int value)
    {
        var face = Art.DiceFaces[value - 1];
        Assert.Equal(DiceArt.FaceSize, face.Width);
        // A pip pixel is opaque and either dark or strongly red. A red of (220, 60, 60) adds up to
        // 340, too bright for the dark rule, and passes by the red one; the white of a face passes
        // neither.
        var pips = CountBlobs(face, c => c.A > 200 && (c.R + c.G + c.B < 300 || (c.R > 150 && c.G < 90)), 40);
        Assert.Equal(value, pips);
    }

    [Fact]
    public void RollFramesDifferFromEachOtherAndFromTheFaces()
    {
        var frames = Art.DiceRollFrames;
        Assert.Equal(DiceArt.RollFrameCount, frames.Count);
        // As text the pixel arrays are compared by content; as arrays Distinct would compare
        // references and find no duplicates.
        var all = frames.Concat(Art.DiceFaces).Select(s => Convert.ToBase64String(s.Rgba)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void AvatarsAreRoundDistinctAndEnoughForBots()
    {
        var avatars = Art.Avatars;
        Assert.True(avatars.Count >= 13, "bots choose among every avatar but the last");
        foreach (var a in avatars)
        {
            Assert.Equal(a.Width, a.Height);
            // Clear just inside two opposite corners and opaque in the middle, as a disc in a
            // square picture must be.
            Assert.Equal(0, At(a, 1, 1).A);
            Assert.Equal(0, At(a, a.Width - 2, a.Height - 2).A);
            Assert.Equal(255, At(a, a.Width / 2, a.Height / 2).A);
        }
        Assert.Equal(avatars.Count, avatars.Select(a => Convert.ToBase64String(a.Rgba)).Distinct().Count());
    }

    [Fact]
    public void EmojiListHasSixPacksOfTwelveAllDifferent()
    {
        var emoji = Art.Emoji;
        // The literal pins the total, so changing PerPack or PackCount cannot go unnoticed just
        // because the list follows them.
        Assert.Equal(72, emoji.Count);
        Assert.Equal(EmojiArt.PerPack * EmojiArt.PackCount, emoji.Count);
        Assert.All(emoji, e => Assert.Equal(EmojiArt.Size, e.Width));
        Assert.Equal(emoji.Count, emoji.Select(e => Convert.ToBase64String(e.Rgba)).Distinct().Count());
    }

    [Fact]
    public void PlaceBadgesGoFromGoldDown()
    {
        Assert.Equal(4, Art.PlaceBadges.Count);
        // Both badges are read at the same point. Gold has far more red than blue, whereas in
        // silver the two are close.
        var first = At(Art.PlaceBadges[0], 20, 48);
        var second = At(Art.PlaceBadges[1], 20, 48);
        Assert.True(first.R > first.B + 60, "first place is gold");
        Assert.True(Math.Abs(second.R - second.B) < 50, "second place is silver");
    }

    [Fact]
    public void LibraryBuildsEachPictureOnceAndSharesItAcrossThreads()
    {
        // A fresh library, because the board of the shared one may already have been built by
        // another test. Eight parallel reads then compete for the first build and must all get the
        // same object.
        var lib = new ArtLibrary();
        var seen = new Sprite[8];
        Parallel.For(0, seen.Length, i => seen[i] = lib.Board);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(lib.Emoji, lib.Emoji);
    }
}
