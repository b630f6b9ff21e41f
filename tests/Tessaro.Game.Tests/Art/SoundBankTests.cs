/*
 * Checks the samples of the generated sound clips: loud enough, below full scale, free of clicks
 * and the same on each build. ClipNames supplies the names for the theory, and Clip finds each one
 * again in the shared bank.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;

namespace Tessaro.Game.Tests.Art;

public class SoundBankTests
{
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in ArtLibrary.Shared.Sounds.All()) data.Add(c.Name);
        return data;
    }

    private static SoundClip Clip(string name) => ArtLibrary.Shared.Sounds.All().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void ClipIsAudibleUnclippedAndStartsAndEndsSilent(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.03f, 5.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        var peak = s.Max(MathF.Abs);
        // The upper bound leaves room below full scale 1, and the lower one rejects a clip that is
        // too faint.
        Assert.InRange(peak, 0.3f, 0.95f);
        // The peak alone would accept a single spike in silence; the root mean square needs sound
        // over the length of the clip.
        var rms = MathF.Sqrt(s.Sum(v => v * v) / s.Length);
        Assert.True(rms > 0.01f, $"{name} is nearly silent (rms {rms})");
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        // No jump between neighbouring samples as large as a click.
        var jump = 0f;
        for (var i = 1; i < s.Length; i++) jump = Math.Max(jump, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(jump < 0.9f, $"{name} jumps by {jump}");
    }

    [Fact]
    public void SoundsAreTheSameEveryTimeTheyAreMade()
    {
        // Two separate banks, since the shared one would only be compared with itself.
        var a = new SoundBank();
        var b = new SoundBank();
        Assert.Equal(a.DiceRoll.Samples, b.DiceRoll.Samples);
        Assert.Equal(3, a.PawnSteps.Count);
        Assert.NotEqual(a.PawnSteps[0].Samples, a.PawnSteps[1].Samples);
    }

    /// <summary>
    /// A quarter of 20 s is 5 s, so a shorter clip would fall silent before the turn is over; 0.01
    /// s is allowed for rounding to whole samples.
    /// </summary>
    [Fact]
    public void TimerWarningLastsTheWholeLastQuarterOfATurn()
    {
        // The warning starts with a quarter of a 20 s turn left and is stopped when the turn moves on.
        Assert.True(ArtLibrary.Shared.Sounds.TimerWarning.Duration >= 5f - 0.01f);
    }
}
