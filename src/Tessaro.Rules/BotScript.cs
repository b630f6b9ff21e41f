using System.Globalization;
using System.Text;

namespace Tessaro.Rules;

/// <summary>
/// The bots' shared script: pre-drawn die values and pauses, as the text one device draws and
/// the room shares ("v,v,...;d,d,..."), so every device plays the bots identically.
/// </summary>
public sealed class BotScript
{
    public const int MovesCount = 100;

    public BotScript(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        if (values.Count == 0 || delays.Count == 0) throw new ArgumentException("a bot script needs values and delays");
        Values = values;
        Delays = delays;
    }

    public IReadOnlyList<int> Values { get; }

    public IReadOnlyList<float> Delays { get; }

    /// <summary>The pause read at the given counter (the entry after it, wrapping).</summary>
    public float DelayAt(int counter) => Delays[Index(counter, Delays.Count)];

    /// <summary>The die value read at the given counter; the pause list's length wraps both.</summary>
    public int ValueAt(int counter) => Math.Clamp(Values[Index(counter, Delays.Count) % Values.Count], 1, 6);

    private static int Index(int counter, int count) => (int)(((long)counter + 1) % count);

    /// <summary>100 die values, ";", then 100 pauses between max(turn/10, 1.5) and turn/8 seconds.</summary>
    public static string Generate(Random random, float playerTime = 20f)
    {
        var (values, delays) = Draw(random, playerTime);
        // Every match draws one: the numbers are written straight into the text, no string each.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(MovesCount * 12);
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(c, $"{values[i]}");
        }
        sb.Append(';');
        for (var i = 0; i < delays.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(c, $"{delays[i]:G7}");
        }
        return sb.ToString();
    }

    /// <summary>The draws behind <see cref="Generate"/>, in the same order, without the text.</summary>
    public static (int[] Values, float[] Delays) Draw(Random random, float playerTime = 20f)
    {
        var values = new int[MovesCount];
        for (var i = 0; i < MovesCount; i++) values[i] = random.Next(1, 7);
        var a = Math.Max(playerTime / 10f, 1.5f);
        var b = playerTime * 0.125f;
        var delays = new float[MovesCount];
        for (var i = 0; i < MovesCount; i++) delays[i] = a + (float)random.NextDouble() * (b - a);
        return (values, delays);
    }

    /// <summary>Reads a script text; a malformed one answers false.</summary>
    public static bool TryParse(string? text, out List<int> values, out List<float> delays)
    {
        values = [];
        delays = [];
        if (string.IsNullOrEmpty(text)) return false;
        // The values before the first ';', the delays up to the next one (what follows is ignored),
        // read in place rather than split into strings.
        var split = text.IndexOf(';');
        if (split < 0) return false;
        var head = text.AsSpan(0, split);
        var rest = text.AsSpan(split + 1);
        var end = rest.IndexOf(';');
        var tail = end < 0 ? rest : rest[..end];
        foreach (var range in head.Split(','))
        {
            if (!int.TryParse(head[range], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
            values.Add(v);
        }
        foreach (var range in tail.Split(','))
        {
            if (!float.TryParse(tail[range], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0) return false;
            delays.Add(d);
        }
        return values.Count > 0 && delays.Count > 0;
    }
}
