using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Sync;

/// <summary>
/// Reads room event payloads: texts of fields joined by ";" (no escaping) and plain integers.
/// Every reader answers false for a malformed payload, which the receiver then drops.
/// </summary>
public static class RoomEventPayload
{
    public static bool TryInt(object? content, out int value)
    {
        switch (content)
        {
            case int i:
                value = i;
                return true;
            case string s:
                return ParseInt(s, out value);
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>The first <paramref name="count"/> fields of a text payload as integers.</summary>
    public static bool TryInts(object? content, int count, out int[] values) => EventText.TryInts(content as string, count, out values);

    /// <summary>A chat message: everything before the last ";" is the message, after it the sender.</summary>
    public static bool TryChat(object? content, out string message, out string nickname)
    {
        message = nickname = "";
        if (content is not string text) return false;
        var cut = text.LastIndexOf(';');
        if (cut < 0) return false;
        message = text[..cut];
        nickname = text[(cut + 1)..];
        return true;
    }

    /// <summary>An emoji message; an index past the end of the list shows the last emoji.</summary>
    public static bool TryEmoji(object? content, int emojiCount, out int index, out string nickname)
    {
        index = 0;
        if (!TryChat(content, out var number, out nickname) || emojiCount <= 0) return false;
        if (!ParseInt(number, out index)) return false;
        index = Math.Clamp(index, 0, emojiCount - 1);
        return true;
    }

    /// <summary>A friend request: sender id, sender's display name, target id.</summary>
    public static bool TryAddFriend(object? content, out string sender, out string name, out string target)
    {
        sender = name = target = "";
        if (content is not string text) return false;
        var first = text.IndexOf(';');
        var last = text.LastIndexOf(';');
        if (first < 0 || last == first) return false;
        sender = text[..first];
        name = text[(first + 1)..last];
        target = text[(last + 1)..];
        return true;
    }

    private static bool ParseInt(string s, out int value) => EventText.TryInt(s, out value);
}
