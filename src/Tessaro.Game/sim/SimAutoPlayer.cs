using Tessaro.Engine;
using Tessaro.Game.Board;

namespace Tessaro.Game.Sim;

/// <summary>Plays the local seat as a person would: taps the own die when it may throw, then one of the highlighted pawns.</summary>
public sealed class SimAutoPlayer(HeadlessHost host, LudoGameController board, Random random)
{
    public int Taps { get; private set; }

    /// <summary>One look at the board; taps at most one thing.</summary>
    public void Act()
    {
        var die = board.dice[0];
        // Cheap tests first: this runs every simulated frame.
        if (die.GetComponent<Button>() is { Interactable: true } && die.ActiveInHierarchy)
        {
            if (host.Click(die)) Taps++;
            return;
        }
        ScreenObject? pick = null;
        var count = 0;
        foreach (var controller in board.Pawns1)
        {
            var pawn = controller.Object;
            if (controller.highlight is not { ActiveSelf: true }) continue;
            if (pawn.GetComponent<Button>() is not { Interactable: true } || !pawn.ActiveInHierarchy) continue;
            // Reservoir choice keeps one draw per candidate, so the same seed makes the same picks.
            count++;
            if (random.Next(count) == 0) pick = pawn;
        }
        // Chosen by state, so pressed even where a neighbour on a shared square covers most of it.
        if (pick is not null && host.Press(pick)) Taps++;
    }
}
