using Tessaro.Engine;

namespace Tessaro.Game.Board;

/// <summary>Sits on a die's rolling animation and reports its end to the die.</summary>
public sealed class DiceController2 : Component
{
    public ScreenObject? mainDice;

    protected override void Awake()
    {
        if (Object.GetComponent<Animator>() is { } animator)
            animator.StateFinished += state =>
            {
                if (state == GameDiceController.RollState) FinishAnim();
            };
    }

    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();
}
