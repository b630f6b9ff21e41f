using System.Globalization;

namespace Tessaro.Protocol.Realtime;

/// <summary>Text payloads of room events: fields joined by ";" with no escaping; integers in invariant decimal.</summary>
public static class EventText
{
    /// <summary>The first <paramref name="count"/> fields as integers; false when there are fewer or one does not read.</summary>
    public static bool TryInts(string? text, int count, out int[] values)
    {
        values = [];
        if (text is null) return false;
        var parts = text.Split(';');
        if (parts.Length < count) return false;
        var result = new int[count];
        for (var i = 0; i < count; i++)
            if (!TryInt(parts[i], out result[i])) return false;
        values = result;
        return true;
    }

    public static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
