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
        var sb = new StringBuilder();
        sb.AppendJoin(',', values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        sb.Append(';');
        sb.AppendJoin(',', delays.Select(d => d.ToString("G7", CultureInfo.InvariantCulture)));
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
        var parts = text.Split(';');
        if (parts.Length < 2) return false;
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
            values.Add(v);
        }
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0) return false;
            delays.Add(d);
        }
        return values.Count > 0 && delays.Count > 0;
    }
}
