/*
 * Synthesises every clip in the constructor, so later use only reads finished properties. Each
 * sample method allocates a silent buffer of fixed length, mixes tones and noise into it at given
 * start times in seconds, and hands it to Make, which finishes it and wraps it as a named clip.
 * Buffer lengths and note times are chosen together: when moving or lengthening a note, check that
 * it still ends inside its buffer. The random generators have fixed seeds, so the noise does not
 * vary from one construction to the next.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>The game's sounds, synthesised once: short, soft-edged and well below full scale.</summary>
public sealed class SoundBank
{
    private static readonly float[] Bell = [1f, 0.35f, 0.15f, 0.06f];
    private static readonly float[] Brass = [1f, 0.6f, 0.4f, 0.25f, 0.12f];

    public SoundBank()
    {
        DiceRoll = Make("dice_roll", DiceRollSamples());
        // Three nearby pitches keep a walking pawn from repeating one identical sound.
        PawnSteps = [Make("pawn_step_0", Step(640)), Make("pawn_step_1", Step(700)), Make("pawn_step_2", Step(600))];
        Capture = Make("capture", CaptureSamples());
        InHome = Make("in_home", Arpeggio([3, 7, 10, 15], 0.085f, 0.9f));
        YourTurn = Make("your_turn", Arpeggio([10, 15], 0.11f, 0.5f));
        OpponentTurn = Make("opponent_turn", OpponentSamples());
        WinFanfare = Make("win", FanfareSamples());
        ButtonClick = Make("click", ClickSamples());
        ChatPop = Make("chat_pop", PopSamples());
        TimerWarning = Make("timer_warning", TickSamples());
        PlayerLeft = Make("player_left", LeftSamples());
    }

    public SoundClip DiceRoll { get; }
    /// <summary>Step sounds, played in turn as a pawn walks.</summary>
    public IReadOnlyList<SoundClip> PawnSteps { get; }
    /// <summary>A pawn is sent back to its yard.</summary>
    public SoundClip Capture { get; }
    public SoundClip InHome { get; }
    public SoundClip YourTurn { get; }
    public SoundClip OpponentTurn { get; }
    public SoundClip WinFanfare { get; }
    public SoundClip ButtonClick { get; }
    public SoundClip ChatPop { get; }
    /// <summary>The ticking of the last quarter of a turn; stopped when the turn moves on.</summary>
    public SoundClip TimerWarning { get; }
    public SoundClip PlayerLeft { get; }

    /// <summary>
    /// Flattens the steps into the list, 13 clips in all. A new clip property has to be yielded
    /// here too, or callers that walk the bank will miss it.
    /// </summary>
    public IEnumerable<SoundClip> All()
    {
        yield return DiceRoll;
        foreach (var s in PawnSteps) yield return s;
        yield return Capture;
        yield return InHome;
        yield return YourTurn;
        yield return OpponentTurn;
        yield return WinFanfare;
        yield return ButtonClick;
        yield return ChatPop;
        yield return TimerWarning;
        yield return PlayerLeft;
    }

    private static SoundClip Make(string name, float[] samples) => new(name, Synth.Finish(samples, 0.75f), Synth.SampleRate);

    private static float[] DiceRollSamples()
    {
        // One generator serves both the noise and the gaps between hits, so a change in how many
        // values are drawn shifts the hits that follow.
        var rng = new Random(6);
        var buf = Synth.Silence(0.62f);
        var t = 0.01f;
        var hit = 0;
        while (t < 0.52f)
        {
            // Hits fade as the die slows: about 0.98 at the first, near 0.13 for one just before
            // 0.52 s.
            var strength = 1f - t / 0.6f;
            Synth.Noise(buf, rng, t, 0.03f, 0.9f * strength, 0.006f, 0.55f);
            // The starting pitch cycles through 1900, 2200 and 2500, so neighbouring hits differ.
            Synth.Tone(buf, t, 0.04f, 1900 + 300 * (hit % 3), 1700, 0.25f * strength, 0.001f, 0.008f);
            // Gaps vary from 0.035 s to just under 0.08 s, which keeps the rattle uneven.
            t += 0.035f + (float)rng.NextDouble() * 0.045f;
            hit++;
        }
        // A low closing thud that ends at 0.6 s, inside the 0.62 s buffer.
        Synth.Tone(buf, 0.5f, 0.1f, 180, 120, 0.3f, 0.002f, 0.03f);
        return buf;
    }

    private static float[] Step(float pitch)
    {
        var buf = Synth.Silence(0.11f);
        Synth.Tone(buf, 0, 0.1f, pitch, pitch * 0.8f, 0.7f, 0.002f, 0.025f, [1f, 0.3f]);
        // Seeding from the pitch gives each of the three steps its own noise.
        Synth.Noise(buf, new Random((int)pitch), 0, 0.02f, 0.3f, 0.004f, 0.7f);
        return buf;
    }

    private static float[] CaptureSamples()
    {
        var buf = Synth.Silence(0.55f);
        Synth.Tone(buf, 0, 0.42f, 820, 170, 0.6f, 0.005f, 0.35f, [1f, 0.5f, 0.25f]);
        // The thud starts 0.04 s before the falling tone ends, so the two join without a gap.
        Synth.Tone(buf, 0.38f, 0.16f, 120, 70, 0.7f, 0.003f, 0.05f);
        Synth.Noise(buf, new Random(3), 0.38f, 0.08f, 0.5f, 0.02f, 0.2f);
        return buf;
    }

    private static float[] Arpeggio(int[] notes, float gap, float seconds)
    {
        var buf = Synth.Silence(seconds);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Note(notes[i]);
            // Each note starts one gap after the last and rings to the end of the buffer, so the
            // notes overlap into a chord. The last start must stay below the total: with four
            // notes 0.085 s apart it is 0.255 of 0.9 s.
            Synth.Tone(buf, i * gap, seconds - i * gap, f, f, 0.5f, 0.004f, 0.22f, Bell);
        }
        return buf;
    }

    private static float[] OpponentSamples()
    {
        var buf = Synth.Silence(0.25f);
        Synth.Tone(buf, 0, 0.24f, Synth.Note(-2), Synth.Note(-2), 0.5f, 0.008f, 0.08f, [1f, 0.2f]);
        return buf;
    }

    private static float[] FanfareSamples()
    {
        var buf = Synth.Silence(1.7f);
        (int Note, float At, float Len)[] score = [(3, 0f, 0.16f), (7, 0.16f, 0.16f), (10, 0.32f, 0.16f), (15, 0.5f, 1.15f)];
        foreach (var (note, at, len) in score)
        {
            var f = Synth.Note(note);
            // Only the final held note is longer than 0.5 s, and it takes the larger last value.
            Synth.Tone(buf, at, len, f, f, 0.45f, 0.02f, len > 0.5f ? 0.6f : 0.2f, Brass);
            // A quieter voice at 1.5 times the frequency, a fifth above.
            Synth.Tone(buf, at, len, f * 1.5f, f * 1.5f, 0.12f, 0.02f, len > 0.5f ? 0.5f : 0.15f, Bell);
        }
        // A low note under the final one, with the same start and length.
        Synth.Tone(buf, 0.5f, 1.15f, Synth.Note(-9), Synth.Note(-9), 0.3f, 0.03f, 0.6f, Brass);
        return buf;
    }

    private static float[] ClickSamples()
    {
        var buf = Synth.Silence(0.05f);
        Synth.Tone(buf, 0, 0.045f, 1500, 1100, 0.6f, 0.001f, 0.01f);
        Synth.Noise(buf, new Random(1), 0, 0.01f, 0.25f, 0.002f, 0.8f);
        return buf;
    }

    private static float[] PopSamples()
    {
        var buf = Synth.Silence(0.14f);
        Synth.Tone(buf, 0, 0.12f, 380, 1100, 0.7f, 0.002f, 0.04f, [1f, 0.15f]);
        return buf;
    }

    private static float[] TickSamples()
    {
        var buf = Synth.Silence(5f);
        // Ten ticks half a second apart, alternating high and low; the last starts at 4.5 s, so
        // the clip fills its 5 s.
        for (var i = 0; i < 10; i++)
        {
            var f = i % 2 == 0 ? 1250f : 950f;
            Synth.Tone(buf, i * 0.5f, 0.06f, f, f, 0.5f, 0.001f, 0.012f, [1f, 0.3f]);
        }
        return buf;
    }

    private static float[] LeftSamples()
    {
        var buf = Synth.Silence(0.5f);
        Synth.Tone(buf, 0, 0.22f, Synth.Note(3), Synth.Note(3), 0.5f, 0.006f, 0.12f, Bell);
        // The lower second note enters 0.04 s before the first one ends.
        Synth.Tone(buf, 0.18f, 0.3f, Synth.Note(-2), Synth.Note(-2), 0.5f, 0.006f, 0.15f, Bell);
        return buf;
    }
}
