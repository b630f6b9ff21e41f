using Tessaro.Engine;

namespace Tessaro.Game.Match;

/// <summary>The speech bubble's animation: pops in, stays a while, fades out.</summary>
public static class ChatBubbleClips
{
    public const string MessageBubbleAnimation = "MessageBubbleAnimation";
    public const float Duration = 3.2f;

    public static AnimationClip Create() => new(MessageBubbleAnimation, Duration, (o, b, t) =>
    {
        var seconds = t * Duration;
        var grow = Math.Min(1f, seconds / 0.25f);
        o.Scale = b.Scale * (0.4f + 0.6f * BuiltInClips.EaseOutBack(grow));
        o.Alpha = seconds > Duration - 0.4f ? Math.Max(0f, (Duration - seconds) / 0.4f) : 1f;
    })
    { HideAtEnd = true, RestoreAtEnd = true };

    /// <summary>Gives a bubble object its animator with the message state.</summary>
    public static Animator Attach(ScreenObject bubble)
    {
        var animator = bubble.GetComponent<Animator>() ?? bubble.AddComponent<Animator>();
        animator.AddState(Create());
        return animator;
    }

}
