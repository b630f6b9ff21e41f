using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A named animation: a function of the object's values at the start of the clip and the time 0..1.
/// Events fire once when the clip passes their time (seconds).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<ScreenObject, AnimationBase, float> apply, bool loop = false)
    {
        Name = name;
        Duration = Math.Max(0.0001f, duration);
        Apply = apply;
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public Action<ScreenObject, AnimationBase, float> Apply { get; }
    public List<(float Time, Action Action)> Events { get; } = [];

    /// <summary>Deactivate the object when the clip ends (a hide).</summary>
    public bool HideAtEnd { get; init; }

    /// <summary>
    /// Only decoration: the clip rests (the object as it was) while the player has not touched anything
    /// for a while, and starts again with the next input.
    /// </summary>
    public bool Decorative { get; init; }

    /// <summary>Put the object back as it was when the clip ends.</summary>
    public bool RestoreAtEnd { get; init; }

    public AnimationClip WithEvent(float time, Action action)
    {
        Events.Add((time, action));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>The object's values when a clip started.</summary>
public readonly record struct AnimationBase(Vector2 Position, Vector2 Scale, float Rotation, float Alpha)
{
    public static AnimationBase Of(ScreenObject o) => new(o.Position, o.Scale, o.Rotation, o.Alpha);

    public void Restore(ScreenObject o)
    {
        o.Position = Position;
        o.Scale = Scale;
        o.Rotation = Rotation;
        o.Alpha = Alpha;
    }
}
