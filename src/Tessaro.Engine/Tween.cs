/*
 * Carries the end points, duration and callbacks of one move, together with its progress; it does
 * no stepping itself, and Elapsed and IsDone are advanced from within the assembly.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A linear move of a 2D point over game time.</summary>
public sealed class Tween
{
    internal Tween(Component owner, Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate, Action? onComplete)
    {
        Owner = owner; From = from; To = to; Duration = duration; OnUpdate = onUpdate; OnComplete = onComplete;
    }

    public Component Owner { get; }
    public Vector2 From { get; }
    public Vector2 To { get; }
    public float Duration { get; }
    public bool IsDone { get; internal set; }
    internal float Elapsed;
    internal Action<Vector2> OnUpdate { get; }
    internal Action? OnComplete { get; }

    /// <summary>
    /// Marks the move done without calling OnComplete.
    /// </summary>
    public void Cancel() => IsDone = true;
}
