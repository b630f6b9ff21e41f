using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>Plays an animator state each time its object is shown (the pulsing move marker).</summary>
public sealed class PlayOnShow : Component
{
    public string State { get; set; } = "pulse";

    protected override void OnEnable() => Object.GetComponent<Animator>()?.Play(State);
}
