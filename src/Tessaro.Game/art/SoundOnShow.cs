using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Plays a sound each time its object is shown (the pop of a chat bubble), unless the option under <see cref="OffKey"/> switches sounds off.</summary>
public sealed class SoundOnShow : Component
{
    public SoundClip? Clip { get; set; }

    /// <summary>A stored option that is on while absent or 0; null: always play.</summary>
    public string? OffKey { get; set; }

    protected override void OnEnable()
    {
        if (Clip is null || OffKey is { } key && Engine.Preferences.GetInt(key, 0) != 0) return;
        Engine.Sound.Play(Clip);
    }
}
