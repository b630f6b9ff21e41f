/*
 * Builds the stock clips by name, a new instance per call, and gives null for an unknown name so
 * that the animator can report it. Each clip computes its values from the start values b, not from
 * the object's current ones, so repeated frames do not add up.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>The stock clips every animator knows: "show", "hide", "pop", "bounce", "pulse", "spin".</summary>
public static class BuiltInClips
{
    public static AnimationClip? Create(string name) => name switch
    {
        "show" => new AnimationClip("show", 0.22f, (o, b, t) =>
        {
            // Scale runs from 0.7 to 1 of the start value, passing it slightly on the way; alpha
            // is full from t = 0.625.
            var e = EaseOutBack(t);
            o.Scale = b.Scale * (0.7f + 0.3f * e);
            o.Alpha = b.Alpha * Math.Min(1, t * 1.6f);
        }) { RestoreAtEnd = true },
        "hide" => new AnimationClip("hide", 0.18f, (o, b, t) =>
        {
            // Ends at 0.75 scale and zero alpha; the animator then restores the start values
            // before deactivating, so the next show begins from the normal look.
            o.Scale = b.Scale * (1f - 0.25f * t);
            o.Alpha = b.Alpha * (1f - t);
        }) { HideAtEnd = true, RestoreAtEnd = true },
        "pop" => new AnimationClip("pop", 0.3f, (o, b, t) =>
        {
            o.Scale = b.Scale * (1f + 0.25f * MathF.Sin(t * MathF.PI));
        }) { RestoreAtEnd = true },
        "bounce" => new AnimationClip("bounce", 0.7f, (o, b, t) =>
        {
            o.Position = b.Position + new Vector2(0, -MathF.Abs(MathF.Sin(t * MathF.PI)) * 24f);
        }, loop: true) { RestoreAtEnd = true, Decorative = true },
        "pulse" => new AnimationClip("pulse", 1.0f, (o, b, t) =>
        {
            o.Scale = b.Scale * (1f + 0.08f * MathF.Sin(t * MathF.PI * 2));
        }, loop: true) { RestoreAtEnd = true, Decorative = true },
        "spin" => new AnimationClip("spin", 1.0f, (o, b, t) =>
        {
            o.Rotation = b.Rotation + 360f * t;
        }, loop: true) { RestoreAtEnd = true },
        _ => null,
    };

    public static float EaseOutBack(float t)
    {
        // Gives 0 at t = 0 and 1 at t = 1, with a peak of about 1.1 near t = 0.58.
        const float c1 = 1.70158f, c3 = c1 + 1;
        var x = t - 1;
        return 1 + c3 * x * x * x + c1 * x * x;
    }
}
