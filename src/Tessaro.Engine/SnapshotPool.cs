namespace Tessaro.Engine;

/// <summary>
/// Reusable copies of child and component lists, so a walk that runs game hooks (which may add or
/// remove objects) iterates a stable copy without allocating one each time. Walks nest, so each
/// rents its own list and gives it back.
/// </summary>
internal sealed class SnapshotPool<T>
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Rent(List<T> source)
    {
        var list = _free.Count > 0 ? _free.Pop() : new List<T>(Math.Max(4, source.Count));
        list.AddRange(source);
        return list;
    }

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
