using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Art;

/// <summary>Plays a sound each time its object is shown (the pop of a chat bubble), unless sounds are switched off.</summary>
public sealed class SoundOnShow : GameBehaviour
{
    public SoundClip? Clip { get; set; }

    protected override void OnEnable()
    {
        if (Clip is not null && OptionOn(StaticStrings.SoundsKey)) Engine.Sound.Play(Clip);
    }
}
