using System.Collections;

namespace Tessaro.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    // Most routines never nest: the running body is kept apart and a stack is made only for nested ones.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    internal object? Waiting { get; set; }
    internal float Elapsed;
    internal float RealElapsed;

    /// <summary>The innermost body still running; null when all have ended.</summary>
    internal IEnumerator? Top => _top;

    internal void Push(IEnumerator nested)
    {
        if (_top is not null) (_below ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    internal void Pop() => _top = _below is { Count: > 0 } below ? below.Pop() : null;
}
