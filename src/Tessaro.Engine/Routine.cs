using System.Collections;

namespace Tessaro.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal object? Waiting { get; set; }
    internal float Elapsed;
    internal float RealElapsed;
}
