namespace Tessaro.Game.Online;

/// <summary>The lines a chat screen keeps: the newest ones, up to a bound, oldest dropped first.</summary>
public sealed class ChatLog(int capacity = ChatLog.DefaultCapacity)
{
    public const int DefaultCapacity = 300;

    private readonly LinkedList<ChatLine> _lines = new();

    public int Capacity { get; } = Math.Max(1, capacity);
    public int Count => _lines.Count;
    public IEnumerable<ChatLine> Lines => _lines;

    /// <summary>Adds a line; answers the line dropped to make room, if any.</summary>
    public ChatLine? Add(ChatLine line)
    {
        _lines.AddLast(line);
        if (_lines.Count <= Capacity) return null;
        var first = _lines.First!.Value;
        _lines.RemoveFirst();
        return first;
    }

    public void Clear() => _lines.Clear();
}
